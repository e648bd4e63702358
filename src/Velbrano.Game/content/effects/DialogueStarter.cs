using Velbrano.Game.Effects;

namespace Velbrano.Game.Content.Effects;

/// <summary>Runs a dialogue step when the scene first runs (what a quest or an event activator does in the on-foot scenes).</summary>
internal sealed class DialogueStarter : Component
{
    public DialogueStep? step;

    protected override void OnFirstRun() => step?.Run();
}
