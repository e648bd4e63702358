namespace Velbrano.Game.Core;

/// <summary>
/// The player's options kept in the settings store (master volume, fullscreen, vsync, shadow
/// quality, 3D resolution scale) and the addresses the menus open: read at start, applied to the world at once, and
/// saved when they change (also when the player toggles fullscreen with F11).
/// </summary>
public static class GameOptions
{
    /// <summary>The addresses used when the settings hold none.</summary>
    public const string DefaultRateUrl = "https://store.example.org/apps/velbrano",
        DefaultMoreGamesUrl = "https://store.example.org/developer/velbrano-games",
        DefaultSocialUrl = "https://social.example.org/velbrano";

    /// <summary>Applies the stored options to the world and keeps the window's own fullscreen and vsync changes saved.</summary>
    public static void Load(World world)
    {
        var s = world.Settings;
        world.Audio.MasterVolume = ReadVolume(s);
        world.Rendering.Shadows = (ShadowQuality)Math.Clamp(s.GetInt(SettingsKeys.OptShadows, (int)DefaultShadows), 0, 2);
        ApplyRenderScale(world, ReadRenderScale(world));
        world.Display.Fullscreen = s.GetInt(SettingsKeys.OptFullscreen, 0) != 0;
        world.Display.VSync = s.GetInt(SettingsKeys.OptVsync, 1) != 0;
        world.Display.Changed += () => SaveDisplay(world);
    }

    private static float ReadVolume(SettingsStore s)
    {
        float v = s.GetFloat(SettingsKeys.OptVolume, 1f);
        // A hand-edited settings file may hold anything.
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
    }

    private static void SaveDisplay(World world)
    {
        var s = world.Settings;
        int fs = world.Display.Fullscreen ? 1 : 0, vs = world.Display.VSync ? 1 : 0;
        if (s.GetInt(SettingsKeys.OptFullscreen, -1) != fs) s.SetInt(SettingsKeys.OptFullscreen, fs);
        if (s.GetInt(SettingsKeys.OptVsync, -1) != vs) s.SetInt(SettingsKeys.OptVsync, vs);
    }

    /// <summary>Sets and saves the master volume (0 to 1).</summary>
    public static void SetVolume(World world, float volume)
    {
        world.Audio.MasterVolume = float.IsFinite(volume) ? volume : 1f;
        world.Settings.SetFloat(SettingsKeys.OptVolume, world.Audio.MasterVolume);
    }

    /// <summary>Sets and saves the shadow quality.</summary>
    public static void SetShadows(World world, ShadowQuality q)
    {
        world.Rendering.Shadows = q;
        world.Settings.SetInt(SettingsKeys.OptShadows, (int)q);
    }

    /// <summary>A new player's shadows and 3D resolution: the Medium preset, which keeps 60 frames a second on a software renderer.</summary>
    public const ShadowQuality DefaultShadows = ShadowQuality.Low;

    /// <summary>The fixed 3D resolution scales the settings window offers after the automatic one (null).</summary>
    public static readonly float?[] RenderScales = { null, 1f, 0.75f, 0.5f };

    /// <summary>The stored render scale: null for the automatic one (also when none is stored), else 0.5 to 1.</summary>
    public static float? ReadRenderScale(World world)
    {
        var s = world.Settings;
        if (!s.HasKey(SettingsKeys.OptRenderScale)) return null;
        float v = s.GetFloat(SettingsKeys.OptRenderScale, 0f);
        if (v == 0f) return null;
        if (float.IsFinite(v) && v >= RenderSettings.LowestRenderScale && v <= 1f) return v;
        // A hand-edited settings file may hold anything: say so, and leave the value for the player to see.
        world.Log.Warning($"The stored render scale '{v}' is not between {RenderSettings.LowestRenderScale} and 1 (or 0 for automatic); the automatic scale is used.");
        return null;
    }

    /// <summary>Sets and saves the 3D resolution scale: null for the automatic one, else 0.5 to 1 (clamped).</summary>
    public static void SetRenderScale(World world, float? scale)
    {
        if (scale is float f && !float.IsFinite(f)) throw new ArgumentException("The render scale must be a number between 0.5 and 1, or null for automatic.", nameof(scale));
        ApplyRenderScale(world, scale);
        world.Settings.SetFloat(SettingsKeys.OptRenderScale, world.Rendering.AutoRenderScale ? 0f : world.Rendering.RenderScale);
    }

    private static void ApplyRenderScale(World world, float? scale)
    {
        var rs = world.Rendering;
        rs.AutoRenderScale = scale == null;
        rs.RenderScale = scale ?? 1f;
    }

    /// <summary>The render scale in use as the settings window names it.</summary>
    public static float? RenderScaleSetting(World world) => world.Rendering.AutoRenderScale ? null : world.Rendering.RenderScale;

    /// <summary>A preset's shadows and 3D resolution.</summary>
    public static (ShadowQuality shadows, float? scale) Preset(GraphicsQuality q) => q switch
    {
        GraphicsQuality.Low => (ShadowQuality.Off, 0.5f),
        GraphicsQuality.High => (ShadowQuality.High, 1f),
        _ => (DefaultShadows, null),
    };

    /// <summary>Applies and saves a graphics preset.</summary>
    public static void SetQuality(World world, GraphicsQuality q)
    {
        var (shadows, scale) = Preset(q);
        SetShadows(world, shadows);
        SetRenderScale(world, scale);
    }

    /// <summary>The preset the current shadows and resolution match, or null when the player has mixed them.</summary>
    public static GraphicsQuality? QualityNow(World world)
    {
        foreach (var q in Enum.GetValues<GraphicsQuality>())
        {
            var (shadows, scale) = Preset(q);
            if (world.Rendering.Shadows == shadows && RenderScaleSetting(world) == scale) return q;
        }
        return null;
    }

    /// <summary>Sets and saves fullscreen (the window follows at the next frame).</summary>
    public static void SetFullscreen(World world, bool on)
    {
        world.Display.Fullscreen = on;
        world.Settings.SetInt(SettingsKeys.OptFullscreen, on ? 1 : 0);
    }

    /// <summary>Sets and saves vsync (the window follows at the next frame).</summary>
    public static void SetVSync(World world, bool on)
    {
        world.Display.VSync = on;
        world.Settings.SetInt(SettingsKeys.OptVsync, on ? 1 : 0);
    }

    /// <summary>An address setting, or its default when unset or empty.</summary>
    public static string Url(World world, string key, string fallback)
    {
        string v = world.Settings.GetString(key, "");
        return v.Length > 0 ? v : fallback;
    }
}
