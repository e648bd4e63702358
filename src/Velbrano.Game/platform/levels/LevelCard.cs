using Velbrano.Game.Content;

namespace Velbrano.Game.Platform.Levels;

/// <summary>One card of the level select: follows the profile (completed mark, best time, tried, lock).</summary>
public sealed class LevelCard : Component
{
    private LevelEntry? _level;
    private Text? _number, _kind, _best;
    private Image? _mark;
    private bool _bestShown, _shownUnlocked, _shownDone, _shownTried;
    private float? _shownBest;

    internal void Set(LevelEntry level, Text number, Text kind, Text best, Image mark) { _level = level; _number = number; _kind = kind; _best = best; _mark = mark; }

    /// <summary>The level this card starts.</summary>
    public LevelEntry? Level => _level;

    protected override void OnFirstRun() => Refresh();

    protected override void OnFrame() => Refresh();

    private void Refresh()
    {
        if (_level == null) return;
        var package = LevelPackage.For(World);
        var button = GetComponent<Button>()!;
        bool unlocked = package.IsUnlocked(_level.Name);
        bool done = package.Profile.IsCompleted(_level.Name);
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
                _best.text = !unlocked ? "Locked" : best is float b ? $"Best: {LevelSelectScene.Clock(b)} left" : done ? "Completed" : tried ? "Tried" : "Not played yet";
                (_bestShown, _shownBest, _shownUnlocked, _shownDone, _shownTried) = (true, best, unlocked, done, tried);
            }
            _best.Color = done ? UiStyle.DarkText : UiStyle.Hex(0xdfe8ff);
            _best.Shadow = !done;
        }
        if (_mark != null)
        {
            string sprite = !unlocked ? "lock" : done ? "star" : "";
            _mark.Object.SetActive(sprite.Length > 0);
            if (sprite.Length > 0 && _mark.SpriteName != sprite) _mark.Sprite = Sprites.Get(sprite);
            _mark.Color = done ? UiStyle.DarkText : Color.White;
        }
    }
}
