using System.Runtime.CompilerServices;

namespace Velbrano.Game.Platform.Levels;

/// <summary>
/// The level-management package, standing in for a platform level-progression kit: the level
/// configuration (<c>content/level/levels.json</c>, checked at load), the current level, loading a
/// level or screen by name, the next playable level of a group, continuing into a level's
/// extension, and the player's profile (completed levels and best remaining times, in the
/// settings database). One package per world; the current level survives scene loads.
///
/// API in short:
/// <list type="bullet">
/// <item><c>LevelPackage.For(world)</c>: the package (bundled configuration, made on first use).</item>
/// <item><c>Config</c>: the entries (<c>Entries</c>, <c>Find(name)</c>, <c>LevelsOf(group)</c>).</item>
/// <item><c>Current</c>, <c>CurrentName</c>, <c>CurrentArgument</c>: the level in play (null before
///   any); set by <c>LoadLevel</c> before its scene is built; <c>SetCurrent(name)</c> sets it alone.</item>
/// <item><c>LoadLevel(name)</c>: makes the entry current and loads its scene; false, logged, for an
///   unknown name or a scene that is not registered.</item>
/// <item><c>NextLevel()</c> / <c>HasNextLevel</c> / <c>LoadNextLevel()</c>: the next playable level
///   of the current group after the current one, by order.</item>
/// <item><c>HasExtension</c>, <c>CanContinue</c>, <c>Continue()</c>: the current level's extension.</item>
/// <item><c>MarkCompleted(name, remainingSeconds)</c>, <c>Profile.IsCompleted(name)</c>,
///   <c>Profile.BestTime(name)</c>, <c>IsUnlocked(name)</c> (first of its group, or the one
///   before it completed): for the level select.</item>
/// </list>
/// </summary>
public sealed class LevelPackage
{
    /// <summary>The scene name of the level select screen.</summary>
    public const string LevelSelectSceneName = "LevelSelectScene";

    private readonly World _world;

    public LevelPackage(World world, LevelConfig config)
    {
        _world = world;
        Config = config;
        Profile = new LevelProfile(world.Settings, world.Log);
    }

    /// <summary>The package of <paramref name="world"/> with the bundled configuration.</summary>
    public static LevelPackage For(World world) => world.Service(static w => new LevelPackage(w, LevelConfig.LoadBundled()));

    /// <summary>Gives <paramref name="world"/> a package with another configuration (tests, tools).</summary>
    public static LevelPackage Use(World world, LevelConfig config)
    {
        var p = new LevelPackage(world, config);
        world.SetService(p);
        return p;
    }

    public LevelConfig Config { get; }
    public LevelProfile Profile { get; }

    /// <summary>The level or screen in play, or null before any.</summary>
    public LevelEntry? Current { get; private set; }
    public string? CurrentName => Current?.Name;
    public string? CurrentArgument => Current?.Argument;

    /// <summary>Makes <paramref name="name"/> current without loading anything; false for an unknown name.</summary>
    public bool SetCurrent(string name)
    {
        var e = Config.Find(name);
        if (e == null)
        {
            _world.Log.Error($"There is no level named '{name}' in the level configuration.");
            return false;
        }
        Current = e;
        return true;
    }

    /// <summary>Makes the entry current and loads its scene (at the end of the frame).</summary>
    public bool LoadLevel(string name)
    {
        var e = Config.Find(name);
        if (e == null)
        {
            _world.Log.Error($"There is no level named '{name}' in the level configuration.");
            return false;
        }
        if (!_world.Scenes.Contains(e.Scene))
        {
            _world.Log.Error($"Level '{name}' is played in scene '{e.Scene}', which is not registered.");
            return false;
        }
        Current = e;
        return _world.LoadScene(e.Scene);
    }

    /// <summary>The playable level after the current one in its group, or null.</summary>
    public LevelEntry? NextLevel()
    {
        var cur = Current;
        if (cur == null) return null;
        bool passed = false;
        foreach (var e in Config.InGroup(cur.Group))
        {
            if (passed && e.IsPlayable) return e;
            if (e == cur) passed = true;
        }
        return null;
    }

    public bool HasNextLevel => NextLevel() != null;

    /// <summary>Loads the next playable level of the group; false when there is none.</summary>
    public bool LoadNextLevel() => NextLevel() is { } next && LoadLevel(next.Name);

    /// <summary>The current level names an extension.</summary>
    public bool HasExtension => Current?.Extension != null;

    /// <summary>The extension exists and its scene is registered.</summary>
    public bool CanContinue => Config.Find(Current?.Extension) is { } e && _world.Scenes.Contains(e.Scene);

    /// <summary>Loads the current level's extension; false when it cannot.</summary>
    public bool Continue() => CanContinue && LoadLevel(Current!.Extension!);

    /// <summary>Marks a level completed in the profile (with its remaining time, when known).</summary>
    public StoreWrite MarkCompleted(string name, float? remainingSeconds = null) => Profile.MarkCompleted(name, remainingSeconds);

    /// <summary>True for the first playable level of its group and for one whose predecessor is completed.</summary>
    public bool IsUnlocked(string name)
    {
        var e = Config.Find(name);
        if (e == null || !e.IsPlayable) return false;
        var before = Config.PlayableBefore(e);
        return before == null || Profile.IsCompleted(before.Name);
    }
}
