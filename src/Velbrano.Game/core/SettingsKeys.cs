namespace Velbrano.Game.Core;

/// <summary>The keys the game keeps in the persistent settings store.</summary>
public static class SettingsKeys
{
    /// <summary>Control scheme chosen in the menu: "Tilt", "Touch" or "Steer" (string).</summary>
    public const string optSteering = "optSteering";
    /// <summary>Mission score, +400 per mission success (int).</summary>
    public const string db_score = "db_score";
    /// <summary>Vehicle shown by the level manager (int, read only).</summary>
    public const string SelectedCar = "SelectedCar";
    /// <summary>Behind GlobalValue.PlayerIndex; not used (int).</summary>
    public const string PlayerIndex = "PlayerIndex";
    /// <summary>Player position when a spawner last ran (floats).</summary>
    public const string PlayerX = "PlayerX", PlayerY = "PlayerY", PlayerZ = "PlayerZ";

    /// <summary>Ad network identifier slot n, 0 to 14 (string).</summary>
    public static string ID(int n) => "ID_" + n;
    /// <summary>Cross-promotion store link n (string).</summary>
    public static string storeLink(int n) => "storeLink" + n;
    /// <summary>Cross-promotion image address n (string).</summary>
    public static string imgLink(int n) => "imgLink" + n;
    /// <summary>Cached image name of promotion n (string).</summary>
    public static string ImageName(int n) => "ImageName_" + n;
    /// <summary>1 once promotion n was tapped (int).</summary>
    public static string Imageclick(int n) => "Imageclick_" + n;

    /// <summary>The shop's index of the bike last taken to play, where the shop opens next time (int).</summary>
    public const string ShopLastBike = "shop_last_bike";

    /// <summary>Game options kept beside the game's own keys.</summary>
    public const string OptVsync = "opt_vsync", OptShadows = "opt_shadows", OptFullscreen = "opt_fullscreen", OptAdHost = "ad_host";
    /// <summary>The 3D resolution as a share of the window's, 0.5 to 1, or 0 for the automatic one (float; default 0).</summary>
    public const string OptRenderScale = "opt_render_scale";
    /// <summary>Master volume, 0 to 1 (float; default 1).</summary>
    public const string OptVolume = "opt_volume";
    /// <summary>The ghost of the best run rides in the levels (int, 1 on, the default; 0 off).</summary>
    public const string OptGhost = "opt_ghost";
    /// <summary>The ghost is the level's best run on any bike (int 1) instead of on the bike in play (0, the default).</summary>
    public const string OptGhostAnyBike = "opt_ghost_any_bike";
    /// <summary>The addresses the menus open: the game's store page (rate), the maker's developer page (more games), the maker's social page (strings).</summary>
    public const string UrlRate = "url_rate", UrlMoreGames = "url_more_games", UrlSocial = "url_social";
}
