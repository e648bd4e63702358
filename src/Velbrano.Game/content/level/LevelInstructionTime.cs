using Velbrano.Game.Platform;
using Velbrano.Game.Level;

namespace Velbrano.Game.Content.Level;

/// <summary>Shows the countdown's start on the instruction window.</summary>
public sealed class LevelInstructionTime : Component
{
    public Text? Text;

    private int _shownSeconds = -1;
    private string? _shownText;

    protected override void OnFrame()
    {
        if (Text == null || gameplay.ins is not { } g) return;
        // Rebuilt only when the whole seconds change (or another writer changed the text).
        int seconds = (int)MathF.Max(g.interval, 0f);
        if (seconds == _shownSeconds && ReferenceEquals(Text.text, _shownText)) return;
        _shownSeconds = seconds;
        _shownText = "Time: " + NumberTexts.Clock.Get(seconds);
        Text.text = _shownText;
    }
}
