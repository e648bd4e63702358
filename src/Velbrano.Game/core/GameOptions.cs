namespace Velbrano.Game.Core;

/// <summary>
/// The player's options kept in the settings store (master volume, fullscreen, vsync, shadow
/// quality) and the addresses the menus open: read at start, applied to the world at once, and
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
        world.Rendering.Shadows = (ShadowQuality)Math.Clamp(s.GetInt(SettingsKeys.OptShadows, (int)ShadowQuality.Low), 0, 2);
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
