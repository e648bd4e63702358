using Velbrano.Game.Action;

namespace Velbrano.Game.Platform.Kit;

/// <summary>
/// An event step that walks and/or turns a character towards a target: it sets up the
/// character's <see cref="MovingLookingEvent"/> and either goes on at once or, with
/// <see cref="waitForArrival"/>, when the character has arrived.
/// </summary>
public sealed class MoveLookStep : EventStep
{
    /// <summary>The character that moves (its root object).</summary>
    public SceneObject? character;
    /// <summary>Where it goes (and what it looks at).</summary>
    public Node? target;
    public float moveSpeed = 3f;
    public bool move = true;
    public bool look = true;
    public bool lockYAngle = true;
    public bool useCharacterController = true;
    public float reachDistance = 0.3f;
    public string sendMsgWhenReact = "";
    public bool stopWhenReach = true;
    /// <summary>The chain goes on when the character arrives (otherwise at once).</summary>
    public bool waitForArrival = true;

    public override void Run()
    {
        if (character is not { IsAlive: true } || target is not { Object.IsAlive: true })
        {
            World.Log.Warning($"The move step on '{Object.Name}' has no character or target; it is skipped.");
            NextEvent();
            return;
        }
        var m = character.GetComponent<MovingLookingEvent>() ?? character.AddComponent<MovingLookingEvent>();
        m.destinationObject = target;
        m.moveSpeed = moveSpeed;
        m.useCharacterController = useCharacterController;
        m.reachDistance = reachDistance;
        m.sendMsgWhenReact = sendMsgWhenReact;
        m.stopWhenReach = stopWhenReach;
        m.onMoving = move;
        if (look)
        {
            m.lookAtObject = target;
            m.lockYAngle = lockYAngle;
            m.onLooking = true;
        }
        if (waitForArrival)
        {
            m.source = this;
            m.stopSending = false;
        }
        else
        {
            m.source = null;
            NextEvent();
        }
    }
}
