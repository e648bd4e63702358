using Velbrano.Game.Action;

namespace Velbrano.Game.Content.OnFoot;

/// <summary>
/// The quest's goal: the player who reaches it sets the goal's event variable (once) and gets the
/// reward; what the variable opens (the way home) is up to the scene's conditions.
/// </summary>
public sealed class QuestGoal : Component
{
    public int eventId = 2;
    /// <summary>Created when the goal is first reached (the reward and its message).</summary>
    public Template? reward;

    /// <summary>The goal has been reached in this run.</summary>
    public bool Reached => eventId is >= 0 and < GlobalConditionC.EventCount && GlobalConditionC.eventVar[eventId] > 0;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Object.CompareTag("Player") || Reached) return;
        if (eventId is < 0 or >= GlobalConditionC.EventCount) return;
        GlobalConditionC.eventVar[eventId] = 1;
        if (reward != null) World.Instantiate(reward, Node.Position, Node.Rotation);
    }
}
