using System.Collections;

namespace Velbrano.Game.Effects;

/// <summary>
/// Types a dialogue line onto a UI text one character at a time: a character each time
/// <see cref="wait"/> has gathered <see cref="delay"/> seconds of real time (so at most one a frame,
/// and it types on while the game is paused). A confirm ("e", Return, "Fire1" or "Jump" going
/// down) while typing shows the whole line; a confirm on a finished line tells <see cref="source"/>
/// (the dialogue step) that the player is done with it.
/// </summary>
public sealed class AnimateText : Component
{
    public IDialogueStep? source;
    public Text? textUI;
    public float wait;
    public float delay = 0.05f;
    public bool begin;
    public string wordComplete = "";
    public string showText = "";
    public int i;

    /// <summary>Seconds <see cref="Baga"/> waits before it freezes the line.</summary>
    public const float BagaWait = 1.5f;

    /// <summary>Starts typing a new line from its first character (the wait is not reset).</summary>
    public void StartAnimate(string strComplete)
    {
        textUI ??= GetComponent<Text>();
        wordComplete = strComplete ?? "";
        showText = "";
        i = 0;
        begin = true;
    }

    /// <summary>While typing: show the whole line. Otherwise: tell the dialogue step the player is done.</summary>
    public void DoneText()
    {
        if (begin)
        {
            showText = wordComplete;
            if (textUI != null) textUI.text = showText;
            begin = false;
        }
        else source?.FinishDialogue();
    }

    /// <summary>Sets the time scale to 1, and after 1.5 s freezes the line as far as it got (for a UI control or a clip event).</summary>
    public void Baga() => StartSequence(BagaRoutine());

    private IEnumerator BagaRoutine()
    {
        Time.Scale = 1f;
        yield return Wait.Seconds(BagaWait);
        begin = false;
    }

    protected override void OnFirstRun()
    {
        textUI ??= GetComponent<Text>();
        begin = true;
    }

    protected override void OnFrame()
    {
        if (textUI == null) return;
        var input = World.Input;
        if (input.GetKeyDown(Key.E) || input.GetKeyDown(Key.Enter) || input.GetButtonDown("Fire1") || input.GetButtonDown("Jump"))
            DoneText();
        if (!begin) return;
        if (wait < delay) wait += Time.UnscaledDelta;
        else
        {
            if (wordComplete.Length > 0 && i < wordComplete.Length)
            {
                showText += wordComplete[i];
                i++;
            }
            wait = 0f;
            if (i >= wordComplete.Length) begin = false;
        }
        textUI.text = showText;
    }
}
