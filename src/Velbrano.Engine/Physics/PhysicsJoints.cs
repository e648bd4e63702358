using Jitter2.Dynamics.Constraints;

namespace Velbrano.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<BallJoint> _joints = new();

    /// <summary>Number of joints holding their bodies (for tests and tools).</summary>
    public int HoldingJointCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _joints.Count; i++) if (_joints[i].State != null) n++;
            return n;
        }
    }

    internal void AddJoint(BallJoint j)
    {
        if (_disposed || j.Registered) return;
        j.Registered = true;
        _joints.Add(j);
        TryHold(j, report: false);
    }

    internal void RemoveJoint(BallJoint j)
    {
        if (!j.Registered) return;
        LetGo(j);
        j.Registered = false;
        _joints.Remove(j);
    }

    /// <summary>The joint's set-up changed: it lets go and takes hold again with the new one.</summary>
    internal void RefreshJoint(BallJoint j)
    {
        if (!j.Registered) return;
        LetGo(j);
        TryHold(j, report: false);
    }

    /// <summary>A body came into the simulation: the joints waiting for it take hold.</summary>
    private void HoldJointsOf(RigidBody b)
    {
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (j.State == null && (ReferenceEquals(j.ConnectedBody, b) || ReferenceEquals(j.GetComponent<RigidBody>(), b))) TryHold(j, report: false);
        }
    }

    /// <summary>A body leaves the simulation: every joint on it lets go first, so no constraint is left on a removed body.</summary>
    private void ReleaseJointsOf(BodyState s)
    {
        for (int i = 0; i < _joints.Count; i++)
        {
            var st = _joints[i].State;
            if (st != null && (st.Own == s || st.Connected == s)) LetGo(_joints[i]);
        }
    }

    private void LetGo(BallJoint j)
    {
        var st = j.State;
        if (st == null) return;
        j.State = null;
        if (_disposed) return;
        if (st.Socket.IsValid) J.Remove(st.Socket);
        if (st.Cone is { IsValid: true } cone) J.Remove(cone);
    }

    /// <summary>Why the joint cannot hold whatever the bodies do, or null.</summary>
    private string? SetUpFault(BallJoint j, RigidBody? own)
    {
        if (own == null) return "needs a RigidBody on its own object";
        var other = j.ConnectedBody;
        if (other == null) return "has no connected body";
        if (ReferenceEquals(other, own)) return "is connected to its own body";
        if (other.IsActiveAndEnabled && other.World != _world) return "is connected to a body in another world";
        return null;
    }

    /// <summary>
    /// Takes hold when both bodies are in the simulation. A joint that can never hold as set up
    /// is logged once (at a physics step, so that a joint set up just after it was added is not
    /// reported half-made); one whose body is only out of the simulation waits quietly.
    /// </summary>
    private void TryHold(BallJoint j, bool report)
    {
        if (j.State != null || _disposed) return;
        var own = j.GetComponent<RigidBody>();
        string? fault = SetUpFault(j, own);
        if (fault != null)
        {
            if (report && !j.Reported)
            {
                j.Reported = true;
                _world.Log.Error($"BallJoint on '{Log.Outside(j.Object.Name)}' {fault}: it holds nothing until that is set.");
            }
            return;
        }
        var a = j.ConnectedBody!.State;
        var b = own!.State;
        if (a == null || b == null || !a.Alive || !b.Alive) return;

        if (!j.HasFrame)
        {
            // The pivot and the swing axis relative to each body, from the poses they have now.
            var scale = own.Node.LossyScale;
            Vector3 pivot = b.Position + Vector3.Transform(j.Anchor * scale, b.Rotation);
            var invA = Quaternion.Conjugate(a.Rotation);
            j.OwnPivot = j.Anchor * scale;
            j.ConnectedPivot = Vector3.Transform(pivot - a.Position, invA);
            j.OwnAxis = j.SwingAxis;
            j.ConnectedAxis = Vector3.Normalize(Vector3.Transform(Vector3.Transform(j.SwingAxis, b.Rotation), invA));
            j.HasFrame = true;
        }
        var st = new JointState(j, a, b);
        try
        {
            st.Socket = J.CreateConstraint<BallSocket>(a.J, b.J);
            st.Socket.Initialize(ToJ(st.OwnPivotWorld()));
            st.Socket.Anchor1 = ToJ(st.ConnectedPivotWorld());
            if (j.SwingLimit < BallJoint.FreeSwing)
            {
                st.Cone = J.CreateConstraint<ConeLimit>(a.J, b.J);
                st.Cone.Initialize(ToJ(Vector3.Transform(j.ConnectedAxis, a.Rotation)), ToJ(Vector3.Transform(j.OwnAxis, b.Rotation)),
                    AngularLimit.FromDegree(0f, j.SwingLimit));
            }
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            j.State = st; // so that LetGo removes what was made
            LetGo(j);
            if (!j.Reported)
            {
                j.Reported = true;
                _world.Log.Error($"BallJoint on '{Log.Outside(j.Object.Name)}' could not take hold and holds nothing: {e.Message}");
            }
            return;
        }
        st.Remember();
        j.State = st;
        a.WakeUp();
        b.WakeUp();
    }

    /// <summary>
    /// Before the simulation steps: waiting joints take hold (or report a set-up fault once), and
    /// holding joints follow their bodies' changes. The simulation keeps each pivot relative to
    /// the body's centre of mass, so a centre of mass moved by colliders coming or going puts
    /// the pivots back where the joint's frame has them; a body switched between kinematic and
    /// simulated drops the impulses remembered from before.
    /// </summary>
    private void StepJoints()
    {
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            var st = j.State;
            if (st == null) { TryHold(j, report: true); continue; }
            if (st.Own.ComOffset != st.OwnCom || st.Connected.ComOffset != st.ConnectedCom)
            {
                st.Socket.Anchor1 = ToJ(st.ConnectedPivotWorld());
                st.Socket.Anchor2 = ToJ(st.OwnPivotWorld());
                st.Remember();
            }
            if (st.Own.Owner.IsKinematic != st.OwnKinematic || st.Connected.Owner.IsKinematic != st.ConnectedKinematic)
            {
                st.Socket.ResetWarmStart();
                st.Cone?.ResetWarmStart();
                st.Remember();
            }
        }
    }
}

/// <summary>A holding ball joint's constraints in the simulation: body 1 is the connected body, body 2 the joint's own.</summary>
internal sealed class JointState(BallJoint owner, BodyState connected, BodyState own)
{
    public readonly BallJoint Owner = owner;
    public readonly BodyState Connected = connected, Own = own;
    public BallSocket Socket = null!;
    public ConeLimit? Cone;

    // What the constraints were set up with, to notice changes.
    public Vector3 OwnCom, ConnectedCom;
    public bool OwnKinematic, ConnectedKinematic;

    public void Remember()
    {
        OwnCom = Own.ComOffset;
        ConnectedCom = Connected.ComOffset;
        OwnKinematic = Own.Owner.IsKinematic;
        ConnectedKinematic = Connected.Owner.IsKinematic;
    }

    public Vector3 OwnPivotWorld() => Own.Position + Vector3.Transform(Owner.OwnPivot, Own.Rotation);
    public Vector3 ConnectedPivotWorld() => Connected.Position + Vector3.Transform(Owner.ConnectedPivot, Connected.Rotation);
}
