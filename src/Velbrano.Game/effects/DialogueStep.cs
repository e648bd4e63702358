namespace Velbrano.Game.Effects;

/// <summary>
/// A dialogue step of a scripted event chain: <see cref="Run"/> shows <see cref="dialogueBox"/> and
/// types the first of <see cref="lines"/> on <see cref="text"/>; each time the player confirms a
/// finished line (<see cref="FinishDialogue"/>, called by <see cref="AnimateText"/>) the next line
/// types, and after the last one the box hides, <see cref="Finished"/> is raised and
/// <see cref="next"/> runs. A quest or event activator starts it with <see cref="Run"/>; chain steps
/// by pointing <see cref="next"/> at another step (any <see cref="IEventStep"/>).
/// </summary>
public sealed class DialogueStep : Component, IDialogueStep, IEventStep
{
    /// <summary>The lines, typed one after another.</summary>
    public string[] lines = [];
    /// <summary>Shown while the step runs (the dialogue panel); optional.</summary>
    public SceneObject? dialogueBox;
    /// <summary>Where the lines type; its <c>source</c> is pointed at this step when it runs.</summary>
    public AnimateText? text;
    /// <summary>The step that runs after the last line; optional.</summary>
    public IEventStep? next;

    /// <summary>Raised with this step once its last line is done.</summary>
    public readonly GameEvent<DialogueStep> Finished = new();

    /// <summary>The line being shown (−1 when the step is not running).</summary>
    public int CurrentLine { get; private set; } = -1;

    public bool IsRunning => CurrentLine >= 0;

    private bool _passingOn;

    public void Run()
    {
        if (text == null || lines.Length == 0)
        {
            // Nothing to say: go straight on, unless the chain comes back here without a word
            // in between (a step that loops to itself would never end).
            if (_passingOn) return;
            CurrentLine = -1;
            _passingOn = true;
            try { Complete(); }
            finally { _passingOn = false; }
            return;
        }
        dialogueBox?.SetActive(true);
        text.source = this;
        CurrentLine = 0;
        text.StartAnimate(lines[0]);
    }

    public void FinishDialogue()
    {
        if (!IsRunning) return;
        CurrentLine++;
        if (CurrentLine < lines.Length)
        {
            text!.StartAnimate(lines[CurrentLine]);
            return;
        }
        CurrentLine = -1;
        dialogueBox?.SetActive(false);
        if (text != null && text.source == this) text.source = null;
        Complete();
    }

    private void Complete()
    {
        Finished.Invoke(this);
        next?.Run();
    }
}
