using System.Collections;

namespace Velbrano.Game.Action;

/// <summary>A moment after it first runs, the physics stops colliding the player's collider with this object's (a mount, a companion).</summary>
public sealed class IgnorePlayerCollisionC : Component
{
    protected override void OnFirstRun() => StartSequence(Ignore());

    private IEnumerator Ignore()
    {
        yield return Wait.Seconds(0.2f);
        var p = GlobalConditionC.mainPlayer;
        if (p is not { IsAlive: true }) yield break;
        var mine = GetComponent<Collider>();
        var theirs = p.GetComponent<Collider>();
        if (mine != null && theirs != null) World.Physics.IgnoreCollision(theirs, mine);
    }
}
