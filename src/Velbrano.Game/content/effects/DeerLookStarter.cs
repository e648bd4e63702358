using Velbrano.Game.Effects;

namespace Velbrano.Game.Content.Effects;

/// <summary>Starts the deer's "look" clip once the upper-body mix has put it on its own layer.</summary>
internal sealed class DeerLookStarter : Component
{
    protected override void OnFrame()
    {
        GetComponent<AnimationPlayer>()?.Play("look");
        Enabled = false;
    }
}
