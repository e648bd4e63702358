using Velbrano.Game.Effects;

namespace Velbrano.Game.Content.Effects;

/// <summary>
/// Sends a fly-out message down from the top of the screen every few seconds. Each message is a
/// holder whose "flyin" clip drops it into view and, at its end, calls
/// <see cref="SOMobileFXFlyOutGUI.FlyOutEnded"/> through a clip event; that plays the banner's own
/// "flyout" clip (off to the right) and removes the message 2 s later.
/// </summary>
internal sealed class FlyOutMessages : Component
{
    public Canvas? canvas;
    public float interval = 6f;
    public string[] messages = ["+25 coins!", "Windmills spinning", "Well spotted!"];

    private float _next;
    private int _count;

    protected override void OnFrame()
    {
        if (canvas == null || Time.LevelTime < _next) return;
        _next = Time.LevelTime + interval;
        Spawn(messages[_count++ % messages.Length]);
    }

    private void Spawn(string message)
    {
        var world = World;
        var holder = world.CreateObject("FlyOut", canvas!.Node);
        var group = holder.AddComponent<UiGroup>();
        group.Place(new Vector2(0.5f, 0f), new Vector2(0, -90), new Vector2(420, 72), new Vector2(0.5f, 0f));
        var flyIn = new AnimationClip("flyin") { WrapMode = WrapMode.Once }
            .SetCurve("", ClipProperty.UiPositionY, new AnimationCurve(new Keyframe(0, -90), new Keyframe(0.45f, 28, 0, 0), new Keyframe(2.6f, 28)))
            .AddEvent(2.6f, nameof(SOMobileFXFlyOutGUI.FlyOutEnded));
        var holderPlayer = holder.AddComponent<AnimationPlayer>();
        holderPlayer.Clip = flyIn;

        var banner = UiStyle.Window(holder.Node, "Banner", null);
        banner.Panel.Stretch();
        var label = UiStyle.Label(banner.Panel.Node, "Message", message, UiStyle.HeadingSize, UiStyle.PrimaryColor);
        label.Bold = true;
        label.Stretch();
        var bannerPlayer = banner.Panel.Object.AddComponent<AnimationPlayer>();
        bannerPlayer.PlayAutomatically = false;
        bannerPlayer.Clip = new AnimationClip("flyout") { WrapMode = WrapMode.ClampForever }
            .SetCurve("", ClipProperty.UiPositionX, new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 900, 2400, 0)));

        var fx = holder.AddComponent<SOMobileFXFlyOutGUI>();
        fx.animatedObject = banner.Panel.Object;
    }
}
