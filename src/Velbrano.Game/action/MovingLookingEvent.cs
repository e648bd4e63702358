using Velbrano.Game.Platform.Kit;

namespace Velbrano.Game.Action;

/// <summary>
/// Walks and/or turns a character towards a target every physics step; the kit's move-and-look
/// step adds it and sets it up. On arrival it may stop, sends <see cref="sendMsgWhenReact"/> to
/// its own object (every step it counts as arrived) and advances the event chain once.
/// </summary>
public sealed class MovingLookingEvent : Component
{
    public Vector3 destinationPosition;
    /// <summary>A moving target to follow; its position is copied into <see cref="destinationPosition"/> every step.</summary>
    public Node? destinationObject;
    public float moveSpeed = 5f;
    /// <summary>Not read by the logic (kept for the scenes).</summary>
    public Vector3 lookToRotation;
    public Node? lookAtObject;
    public float lookSpeed = 5f;
    public bool onMoving;
    public bool onLooking;
    /// <summary>Move through the character's controller (collides, slides) instead of setting the position.</summary>
    public bool useCharacterController;
    /// <summary>Turn only about the vertical axis.</summary>
    public bool lockYAngle;
    public float reachDistance = 0.1f;
    public string sendMsgWhenReact = "";
    public bool stopWhenReach;
    /// <summary>Set once the event chain has been told of the arrival.</summary>
    public bool stopSending;
    /// <summary>The event step to advance on arrival.</summary>
    public EventStep? source;

    protected override void OnPhysicsStep()
    {
        float dt = Time.Delta;
        if (onLooking && lookAtObject is { Object.IsAlive: true })
        {
            var d = lookAtObject.Position - Node.Position;
            if (lockYAngle) d.Y = 0f;
            if (d.LengthSquared() > 1e-12f)
                Node.Rotation = Quaternion.Slerp(Node.Rotation, Rotations.LookRotation(Vector3.Normalize(d)), Math.Clamp(dt * lookSpeed, 0f, 1f));
        }
        if (onMoving && !useCharacterController)
        {
            if (destinationObject is { Object.IsAlive: true }) destinationPosition = destinationObject.Position;
            float r = Vector3.Distance(Node.Position, destinationPosition);
            if (r >= reachDistance) Node.Position = StepTowards(Node.Position, destinationPosition, moveSpeed * dt);
            if (r <= reachDistance) Arrived();
        }
        if (onMoving && useCharacterController)
        {
            if (destinationObject is { Object.IsAlive: true }) destinationPosition = destinationObject.Position;
            MoveTowardsTarget(destinationPosition);
        }
    }

    /// <summary>Moves the character's controller towards <paramref name="target"/>; arrival counts on the ground plane.</summary>
    public void MoveTowardsTarget(Vector3 target)
    {
        var cc = GetComponent<CharacterController>();
        float dt = Time.Delta;
        // Arrival is measured across the ground: a marker below the controller's origin would
        // otherwise never count as reached and the event would never go on.
        var offset = target - Node.Position;
        offset.Y = 0f;
        float dist = offset.Length();
        var anim = GetComponent<CharacterAnimation>();
        if (dist > reachDistance && dt > 0f)
        {
            // Never further than what is left, so a fast move cannot swing around its target.
            float step = MathF.Min(moveSpeed * dt, dist);
            var motion = offset / dist * step + new Vector3(0f, -2f * dt, 0f);
            if (cc != null) cc.Move(motion);
            else Node.Position += offset / dist * step;
            if (anim != null) anim.speed = step / dt;
        }
        else
        {
            if (anim != null) anim.speed = 0f;
            Arrived();
        }
    }

    private static Vector3 StepTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        float len = d.Length();
        if (len <= maxStep || len < 1e-9f) return to;
        return from + d / len * maxStep;
    }

    private void Arrived()
    {
        if (stopWhenReach)
        {
            onMoving = false;
            onLooking = false;
            var anim = GetComponent<CharacterAnimation>();
            if (anim != null) anim.speed = 0f;
        }
        if (sendMsgWhenReact.Length > 0) Object.SendMessage(sendMsgWhenReact);
        if (source != null && !stopSending)
        {
            stopSending = true;
            source.NextEvent();
        }
    }
}
