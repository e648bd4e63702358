using Velbrano.Game.Platform.Kit;

namespace Velbrano.Game.Action;

/// <summary>When it first runs, gives the player <see cref="expGain"/> experience (a pick-up, a quest reward).</summary>
public sealed class GainEXPC : Component
{
    public int expGain = 20;
    public SceneObject? player;

    protected override void OnFirstRun()
    {
        player = World.FindWithTag("Player");
        player?.GetComponent<CharacterStatus>()?.GainEXP(expGain);
    }
}
