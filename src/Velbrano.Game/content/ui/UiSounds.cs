using System.Runtime.CompilerServices;

namespace Velbrano.Game.Content.Ui;

/// <summary>
/// The screens' own sounds: a soft click for every button a player presses (pointer, Enter or the
/// gamepad) and a coin chime when coins are paid in or spent. One per world, on an object kept
/// across scenes so a click that loads the next screen still sounds out; heard the same everywhere
/// (not placed in the world) and silenced with the rest by the menu's sound switch.
/// </summary>
public sealed class UiSounds : Component
{
    public const string ObjectName = "UiSounds";
    /// <summary>Gains of the two sounds against the riding sounds.</summary>
    public const float ClickVolume = 0.5f, CoinVolume = 0.8f;

    // Synthesized once per process: the recipes give the same samples every time.
    private static readonly Lazy<AudioClip> s_click = new(GameSounds.UiClick);
    private static readonly Lazy<AudioClip> s_coin = new(GameSounds.Coin);
    // The world's one screen-sound component, kept across scenes.
    private sealed class Current { public UiSounds? Sounds; }

    private AudioSource? _source;

    /// <summary>Makes every button a player presses in this world click.</summary>
    public static void Use(World world) => world.UI.ButtonPressed += _ => For(world).PlayClick();

    /// <summary>The world's screen sounds, made on first use.</summary>
    public static UiSounds For(World world)
    {
        var current = world.Service<Current>();
        if (current.Sounds is { } live && live.IsAlive && live.Object.IsAlive) return live;
        var o = world.CreateObject(ObjectName);
        world.KeepAcrossScenes(o);
        var sounds = o.AddComponent<UiSounds>();
        current.Sounds = sounds;
        return sounds;
    }

    /// <summary>The coin chime in <paramref name="world"/> (a reward paid in, a purchase made).</summary>
    public static void Coin(World world) => For(world).PlayCoin();

    protected override void OnCreate()
    {
        _source = Object.AddComponent<AudioSource>();
        _source.SpatialBlend = 0f;
    }

    public void PlayClick() => Play(s_click.Value, ClickVolume);

    public void PlayCoin() => Play(s_coin.Value, CoinVolume);

    private void Play(AudioClip clip, float volume)
    {
        if (_source is { IsActiveAndEnabled: true } source) source.PlayOneShot(clip, volume);
    }
}
