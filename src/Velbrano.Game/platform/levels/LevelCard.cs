using Velbrano.Game.Content;
using Velbrano.Game.Content.Level;
using Velbrano.Game.Level.Replay;

namespace Velbrano.Game.Platform.Levels;

/// <summary>
/// One card of the level select: follows the profile (completed mark, best time and its medal,
/// tried, lock) and offers "Watch" once the level has a best run kept.
/// </summary>
public sealed class LevelCard : Component
{
    private LevelEntry? _level;
    private Text? _number, _kind, _best;
    private Image? _mark;
    private Panel? _badge;
    private Button? _watch;
    private bool _bestShown, _shownUnlocked, _shownDone, _shownTried;
    private float? _shownBest;

    internal void Set(LevelEntry level, Text number, Text kind, Text best, Image mark, Panel? badge = null, Button? watch = null)
    {
        _level = level; _number = number; _kind = kind; _best = best; _mark = mark; _badge = badge; _watch = watch;
    }

    /// <summary>The level this card starts.</summary>
    public LevelEntry? Level => _level;

    /// <summary>The medal of the level's best finish (bronze for a completion without a time).</summary>
    public Medal Medal { get; private set; }

    /// <summary>The card's "Watch" button (shown once the level has a best run).</summary>
    public Button? WatchButton => _watch;

    /// <summary>The medal a level's best finish in <paramref name="profile"/> earns.</summary>
    public static Medal MedalOf(LevelEntry level, LevelProfile profile)
    {
        if (!profile.IsCompleted(level.Name)) return Medal.None;
        return profile.BestTime(level.Name) is float b && level.Medals is { } m ? m.For(b) : Medal.Bronze;
    }

    /// <summary>"Watch": the level's best run on any bike in the replay viewer.</summary>
    public void Watch()
    {
        if (_level != null && ReplayStore.For(World).BestOnAnyBike(_level.Name) is { } run) ReplayViewer.Open(World, run);
    }

    protected override void OnFirstRun() => Refresh();

    protected override void OnFrame() => Refresh();

    private void Refresh()
    {
        if (_level == null) return;
        var package = LevelPackage.For(World);
        var button = GetComponent<Button>()!;
        bool unlocked = package.IsUnlocked(_level.Name);
        bool done = package.Profile.IsCompleted(_level.Name);
        Medal = MedalOf(_level, package.Profile);
        button.Interactable = unlocked;
        UiStyle.SetKind(button, done ? ButtonKind.Primary : ButtonKind.Secondary);
        var text = done ? UiStyle.DarkText : Color.White;
        if (_kind != null) { _kind.Color = unlocked ? text : UiStyle.Hex(0xe6e8ee); _kind.Shadow = !done; }
        if (_number != null) { _number.Color = unlocked ? text : UiStyle.Hex(0xe6e8ee); _number.Shadow = !done; }
        if (_best != null)
        {
            float? best = package.Profile.BestTime(_level.Name);
            // The line is formatted only when what it says changes, so a steady frame makes no text.
            bool tried = !done && package.Profile.IsTried(_level.Name);
            if (!_bestShown || best != _shownBest || unlocked != _shownUnlocked || done != _shownDone || tried != _shownTried)
            {
                _best.text = !unlocked ? "Locked" : best is float b ? $"Best: {LevelSelectScene.Clock(b)} left, {MedalTimes.Name(Medal)}" : done ? "Completed" : tried ? "Tried" : "Not played yet";
                (_bestShown, _shownBest, _shownUnlocked, _shownDone, _shownTried) = (true, best, unlocked, done, tried);
            }
            _best.Color = done ? UiStyle.DarkText : UiStyle.Hex(0xdfe8ff);
            _best.Shadow = !done;
        }
        if (_mark != null)
        {
            string sprite = !unlocked ? "lock" : done ? "star" : "";
            _mark.Object.SetActive(sprite.Length > 0);
            if (sprite.Length > 0 && _mark.SpriteName != sprite) _mark.Sprite = UiStyle.GetSprite(sprite);
            _mark.Color = done ? RunReport.ColorOf(Medal) : Color.White;
        }
        // The medal's star sits on a dark disc, so gold reads on the card's amber too.
        _badge?.Object.SetActive(done);
        if (_watch != null)
        {
            bool has = done && ReplayStore.For(World).BestOnAnyBike(_level.Name) != null;
            if (_watch.Object.ActiveSelf != has) _watch.Object.SetActive(has);
        }
    }
}
