using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Velbrano.Engine.Physics;

/// <summary>
/// A body's live state in the physics world. The simulated body sits at the centre of mass; the
/// node's origin is found from it through <see cref="ComOffset"/>, kept in the body's axes.
/// </summary>
internal sealed class BodyState
{
    public readonly PhysicsWorld World;
    public readonly RigidBody Owner;
    public readonly JBody J;
    public readonly List<ColliderState> Colliders = new();
    public readonly List<WheelCollider> Wheels = new();
    public bool Alive = true;
    /// <summary>Kept out of the simulation while its object waits in a pool: static, without shapes.</summary>
    public bool Parked;

    /// <summary>Centre of mass from the node's origin, in the body's axes, in metres.</summary>
    public Vector3 ComOffset;
    public Vector3 AutomaticCenterOfMass;
    public Vector3 AutomaticInertia = Vector3.One;

    private Vector3 _prevPos, _curPos, _lastNodePos;
    private Quaternion _prevRot = Quaternion.Identity, _curRot = Quaternion.Identity, _lastNodeRot = Quaternion.Identity;
    private bool _moving;             // the last step changed the pose: frames interpolate
    private bool _kinematicMove;
    private Vector3 _kinematicPos;
    private Quaternion _kinematicRot;
    private float _invMass = 1f;

    // Rotation frozen about some of the body's own axes (bit 0 = x, 1 = y, 2 = z).
    public bool HoldsRotation;
    private int _frozenAxes;
    private Vector3 _heldEuler;

    public BodyState(PhysicsWorld world, RigidBody owner)
    {
        World = world;
        Owner = owner;
        J = world.J.CreateRigidBody();
        J.Tag = this;
        J.Damping = (0f, 0f); // drag is applied per step by the engine
        J.AffectedByGravity = owner.UseGravity;
        J.MotionType = owner.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
    }

    public Vector3 Velocity
    {
        get => PhysicsWorld.ToV(J.Velocity);
        set
        {
            if (Owner.IsKinematic && !_kinematicMove) { J.Velocity = PhysicsWorld.ToJ(value); return; }
            J.Velocity = PhysicsWorld.ToJ(MaskLinear(value));
            J.SetActivationState(true);
        }
    }

    public Vector3 AngularVelocity
    {
        get => PhysicsWorld.ToV(J.AngularVelocity);
        set
        {
            J.AngularVelocity = PhysicsWorld.ToJ(MaskAngular(value));
            J.SetActivationState(true);
        }
    }

    public Vector3 Position => _curPos;
    public Quaternion Rotation => _curRot;
    public Vector3 WorldCenterOfMass => PhysicsWorld.ToV(J.Position);
    public bool IsSleeping => !J.IsActive;

    public void Sleep() => J.SetActivationState(false);
    public void WakeUp() { if (Alive) J.SetActivationState(true); }

    /// <summary>The world inverse inertia applied to a vector (an angular impulse to a change of angular velocity).</summary>
    public Vector3 ApplyInverseInertia(Vector3 t) => ApplyInverseInertia(J, t);

    /// <summary>A simulated body's world inverse inertia applied to a vector.</summary>
    public static Vector3 ApplyInverseInertia(JBody body, Vector3 t)
    {
        ref var d = ref body.Data;
        var m = d.InverseInertiaWorld;
        return new Vector3(m.M11 * t.X + m.M12 * t.Y + m.M13 * t.Z,
                           m.M12 * t.X + m.M22 * t.Y + m.M23 * t.Z,
                           m.M13 * t.X + m.M23 * t.Y + m.M33 * t.Z);
    }

    // ---------------------------------------------------------------- pose

    public void InitPose()
    {
        var n = Owner.Node;
        _curPos = _prevPos = n.Position;
        _curRot = _prevRot = n.Rotation;
        _lastNodePos = _curPos;
        _lastNodeRot = _curRot;
        J.Orientation = PhysicsWorld.ToJ(_curRot);
        J.Position = PhysicsWorld.ToJ(_curPos + Vector3.Transform(ComOffset, _curRot));
        if (!Owner.IsKinematic)
        {
            J.Velocity = PhysicsWorld.ToJ(MaskLinear(Owner.StoredVelocity));
            J.AngularVelocity = PhysicsWorld.ToJ(MaskAngular(Owner.StoredAngularVelocity));
        }
        CaptureHeldEuler();
    }

    public void Teleport(Vector3 p, Quaternion q)
    {
        _curPos = _prevPos = p;
        _curRot = _prevRot = q;
        J.Orientation = PhysicsWorld.ToJ(q);
        J.Position = PhysicsWorld.ToJ(p + Vector3.Transform(ComOffset, q));
        WriteNode(p, q);
        CaptureHeldEuler();
        J.SetActivationState(true);
    }

    private void WriteNode(Vector3 p, Quaternion q)
    {
        var n = Owner.Node;
        n.Position = p;
        n.Rotation = q;
        _lastNodePos = n.Position;
        _lastNodeRot = n.Rotation;
    }

    /// <summary>Why the body left the simulation this step (its state is not finite), or null.</summary>
    public string? Fault;

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    private static bool Finite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
    private static bool Finite(in JVector v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Marks the body to be taken out after this step; the first reason is kept.</summary>
    public void MarkFault(string reason) => Fault ??= reason;

    /// <summary>Puts the node back at the last finite pose, so that the body leaves the simulation where it was last seen.</summary>
    public void RestoreLastPose()
    {
        if (Finite(_curPos) && Finite(_curRot)) WriteNode(_curPos, _curRot);
        else WriteNode(Vector3.Zero, Quaternion.Identity);
    }

    public void BeforeStep(float dt)
    {
        if (Fault != null) return;
        var n = Owner.Node;
        // Game code moved the node: the body follows it (a teleport that keeps the velocity).
        var np = n.Position; var nq = n.Rotation;
        if (!Finite(np) || !Finite(nq))
        {
            // A pose that cannot be simulated never reaches the simulation.
            MarkFault($"its object was moved to a position or rotation that is not a finite number ({np}, {nq})");
            Owner.ClearPending();
            return;
        }
        if (np != _lastNodePos || nq != _lastNodeRot) Teleport(FollowNode(np, _lastNodePos, _prevPos, _curPos), FollowRotation(nq, _lastNodeRot, _curRot));

        var b = Owner;
        bool kinematic = b.IsKinematic;
        if (b.PendingPosition.HasValue || b.PendingRotation.HasValue)
        {
            var p = b.PendingPosition ?? _curPos;
            var q = b.PendingRotation ?? _curRot;
            if (kinematic)
            {
                // Reach the target at the end of this step, pushing what is in the way.
                _kinematicMove = true;
                _kinematicPos = p;
                _kinematicRot = q;
                var com = p + Vector3.Transform(ComOffset, q);
                J.Velocity = PhysicsWorld.ToJ((com - WorldCenterOfMass) / dt);
                var dq = Quaternion.Normalize(q * Quaternion.Conjugate(_curRot));
                if (dq.W < 0) dq = -dq;
                float s = MathF.Sqrt(MathF.Max(0f, 1f - dq.W * dq.W));
                var w = s < 1e-6f ? Vector3.Zero : new Vector3(dq.X, dq.Y, dq.Z) / s * (2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f)) / dt);
                J.AngularVelocity = PhysicsWorld.ToJ(w);
                J.SetActivationState(true);
            }
            else
            {
                var v = J.Velocity; var av = J.AngularVelocity;
                Teleport(p, q);
                J.Velocity = v; J.AngularVelocity = av;
            }
        }
        if (!kinematic && (b.PendingForce != Vector3.Zero || b.PendingTorque != Vector3.Zero || b.PendingDv != Vector3.Zero || b.PendingDw != Vector3.Zero))
        {
            var v = Velocity + b.PendingForce * (_invMass * dt) + b.PendingDv;
            var w = AngularVelocity + ApplyInverseInertia(b.PendingTorque) * dt + b.PendingDw;
            if (!Finite(v) || !Finite(w))
            {
                // Forces each finite but together too large: the velocity would not be a number.
                MarkFault($"the forces and velocity changes of this step add up to a velocity that is not a finite number ({v}, {w})");
                b.ClearPending();
                return;
            }
            J.Velocity = PhysicsWorld.ToJ(MaskLinear(v));
            J.AngularVelocity = PhysicsWorld.ToJ(MaskAngular(w));
            J.SetActivationState(true);
        }
        b.ClearPending();
        ActiveAtStart = J.IsActive;
    }

    /// <summary>Awake when the step began (a body woken now joins the contact search a step later).</summary>
    public bool ActiveAtStart;

    /// <summary>
    /// Where the body goes when game code moved its node. The node showed an interpolated pose,
    /// up to a step behind the simulation: a small change is applied to the simulated pose (so a
    /// nudge does not also pull the body back by the interpolation lag), a jump is taken as it is.
    /// </summary>
    private static Vector3 FollowNode(Vector3 node, Vector3 shown, Vector3 prev, Vector3 cur)
    {
        if (node == shown) return cur;
        var d = node - shown;
        float jump = MathF.Max(0.5f, 2f * Vector3.Distance(prev, cur));
        return d.Length() > jump ? node : cur + d;
    }

    private static Quaternion FollowRotation(Quaternion node, Quaternion shown, Quaternion cur)
    {
        if (node == shown) return cur;
        var dq = Quaternion.Normalize(node * Quaternion.Conjugate(shown));
        float angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(dq.W), 0f, 1f));
        return angle > 30f * Rotations.Deg2Rad ? node : Quaternion.Normalize(dq * cur);
    }

    public void AfterStep(float dt)
    {
        if (Fault != null) return;
        if (!Finite(J.Position) || !Finite(J.Velocity) || !Finite(J.AngularVelocity) || !float.IsFinite(J.Orientation.W + J.Orientation.X + J.Orientation.Y + J.Orientation.Z))
        {
            MarkFault($"its state stopped being finite in the simulation (velocity {PhysicsWorld.ToV(J.Velocity)}, spin {PhysicsWorld.ToV(J.AngularVelocity)})");
            return;
        }
        if (_kinematicMove)
        {
            _kinematicMove = false;
            J.Velocity = JVector.Zero;
            J.AngularVelocity = JVector.Zero;
            J.Orientation = PhysicsWorld.ToJ(_kinematicRot);
            J.Position = PhysicsWorld.ToJ(_kinematicPos + Vector3.Transform(ComOffset, _kinematicRot));
        }
        bool active = J.IsActive;
        if (active && !Owner.IsKinematic)
        {
            float ld = Owner.Drag, ad = Owner.AngularDrag;
            // Straight on the state: setting velocities through the body would keep it awake.
            ref var d = ref J.Data;
            if (ld > 0f) d.Velocity *= 1f / (1f + ld * dt);
            if (ad > 0f) d.AngularVelocity *= 1f / (1f + ad * dt);
        }
        var q = Quaternion.Normalize(PhysicsWorld.ToQ(J.Orientation));
        var p = PhysicsWorld.ToV(J.Position) - Vector3.Transform(ComOffset, q);
        _prevPos = _curPos;
        _prevRot = _curRot;
        _moving = p != _curPos || q != _curRot;
        _curPos = p;
        _curRot = q;
        if (_moving) WriteNode(p, q);
    }

    public void Interpolate(float alpha)
    {
        if (!_moving) return;
        var p = Vector3.Lerp(_prevPos, _curPos, alpha);
        var q = Quaternion.Slerp(_prevRot, _curRot, alpha);
        WriteNode(p, q);
    }

    // ---------------------------------------------------------------- motion type and constraints

    public void ApplyMotionType()
    {
        if (Owner.IsKinematic)
        {
            J.MotionType = MotionType.Kinematic;
            J.Velocity = JVector.Zero;
            J.AngularVelocity = JVector.Zero;
        }
        else
        {
            J.MotionType = MotionType.Dynamic;
            ApplyMass();
            J.SetActivationState(true);
        }
    }

    public void ApplyGravity()
    {
        J.AffectedByGravity = Owner.UseGravity;
        J.SetActivationState(true);
    }

    public void ApplyConstraints(RigidbodyConstraints before)
    {
        var c = Owner.Constraints;
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        int frozen = 0;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) frozen |= 1;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) frozen |= 2;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) frozen |= 4;
        // All three frozen is the same in any frame; fewer act about the body's own axes.
        if (frozen == 7) axes &= ~MotionAxes.Angular;
        _frozenAxes = frozen == 7 ? 0 : frozen;
        HoldsRotation = _frozenAxes != 0;
        J.AllowedMotion = axes;
        CaptureHeldEuler();
        ApplyMass();
        J.AngularVelocity = PhysicsWorld.ToJ(MaskAngular(AngularVelocity));
        J.SetActivationState(true);
    }

    // Only a body with some axes frozen reads the held angles; the others skip the conversion,
    // which would otherwise run at every teleport (kinematic bodies following animated bones).
    private void CaptureHeldEuler()
    {
        if (_frozenAxes != 0) _heldEuler = Rotations.ToEuler(_curRot);
    }

    private Vector3 MaskLinear(Vector3 v)
    {
        var c = Owner.Constraints;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0;
        return v;
    }

    private Vector3 MaskAngular(Vector3 w)
    {
        var c = Owner.Constraints;
        if ((c & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation) return Vector3.Zero;
        if (_frozenAxes == 0) return w;
        return WithoutFrozenTurn(w, PhysicsWorld.ToQ(J.Orientation));
    }

    /// <summary>An angular velocity without its parts about the frozen own axes of a body turned by q.</summary>
    private Vector3 WithoutFrozenTurn(Vector3 w, Quaternion q)
    {
        if ((_frozenAxes & 1) != 0) { var a = Vector3.Transform(Vector3.UnitX, q); w -= a * Vector3.Dot(w, a); }
        if ((_frozenAxes & 2) != 0) { var a = Vector3.Transform(Vector3.UnitY, q); w -= a * Vector3.Dot(w, a); }
        if ((_frozenAxes & 4) != 0) { var a = Vector3.Transform(Vector3.UnitZ, q); w -= a * Vector3.Dot(w, a); }
        return w;
    }

    /// <summary>
    /// After each substep: no turning about the frozen own axes, and the frozen Euler angles
    /// (roll for z) held where they were, so that turning about the free axes cannot leak into them.
    /// </summary>
    public void EnforceRotationFreeze()
    {
        if (Owner.IsKinematic || !J.IsActive) return;
        ref var d = ref J.Data;
        var q = PhysicsWorld.ToQ(d.Orientation);
        var e = Rotations.ToEuler(q);
        // Past straight up or down (a loop) the same turn reads back as (180 - x, y + 180, z + 180):
        // with only the roll held, hold it in the reading whose roll is nearer the held one, or
        // holding it would roll the body over onto its back.
        if (_frozenAxes == 4 && MathF.Abs(((e.Z - _heldEuler.Z) % 360f + 540f) % 360f - 180f) > 90f)
            e = new Vector3(180f - e.X, e.Y + 180f, e.Z + 180f);
        var held = e;
        bool fix = false;
        if ((_frozenAxes & 1) != 0) fix |= Hold(ref held.X, _heldEuler.X);
        if ((_frozenAxes & 2) != 0) fix |= Hold(ref held.Y, _heldEuler.Y);
        if ((_frozenAxes & 4) != 0) fix |= Hold(ref held.Z, _heldEuler.Z);
        if (fix)
        {
            q = Rotations.Euler(held);
            d.Orientation = PhysicsWorld.ToJ(q);
        }
        d.AngularVelocity = PhysicsWorld.ToJ(WithoutFrozenTurn(PhysicsWorld.ToV(d.AngularVelocity), q));

        static bool Hold(ref float angle, float target)
        {
            float diff = MathF.Abs(((angle - target) % 360f + 540f) % 360f - 180f);
            if (diff < 1e-4f) return false;
            angle = target;
            return true;
        }
    }

    // ---------------------------------------------------------------- colliders and mass

    public void AttachCollider(ColliderState cs)
    {
        cs.ComputeDefs(Owner.Node.Position, Owner.Node.Rotation);
        cs.ComputeUnitMass();
        Colliders.Add(cs);
        foreach (var def in cs.Defs) cs.Shapes.Add(ShapeDef.Make(def, -ComOffset));
        foreach (var shape in cs.Shapes) J.AddShape(shape, MassInertiaUpdateMode.Preserve);
        RebuildMass();
    }

    public void DetachCollider(ColliderState cs)
    {
        foreach (var s in cs.Shapes) J.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        cs.Shapes.Clear();
        Colliders.Remove(cs);
        cs.Body = null;
        if (Alive) RebuildMass();
    }

    public void MarkMassDirty() => RebuildMass();

    /// <summary>Centre of mass and inertia from the colliders and the body's settings; shapes follow a moved centre of mass.</summary>
    public void RebuildMass()
    {
        if (!Alive) return;
        var scale = Vector3.Abs(Owner.Node.LossyScale);
        float m0 = 0f;
        Vector3 comSum = Vector3.Zero;
        JSymmetricMatrix iOrigin = JSymmetricMatrix.Zero;
        foreach (var cs in Colliders)
        {
            if (cs.IsTrigger) continue;
            m0 += cs.UnitMass;
            comSum += cs.UnitCom * cs.UnitMass;
            iOrigin = JSymmetricMatrix.Add(iOrigin, cs.UnitInertia);
        }
        Vector3 autoCom = m0 > 0f ? comSum / m0 : Vector3.Zero;
        AutomaticCenterOfMass = new Vector3(Div(autoCom.X, scale.X), Div(autoCom.Y, scale.Y), Div(autoCom.Z, scale.Z));
        var com3 = Owner.CenterOfMassIsSet ? Owner.CenterOfMassOverride * scale : autoCom;

        // Inertia about the chosen centre of mass (parallel axes), scaled to the body's mass.
        JSymmetricMatrix inertiaCom;
        if (m0 > 0f)
        {
            inertiaCom = JSymmetricMatrix.Subtract(iOrigin, Shift(autoCom, m0));
            inertiaCom = JSymmetricMatrix.Add(inertiaCom, Shift(com3 - autoCom, m0));
            inertiaCom = JSymmetricMatrix.Multiply(inertiaCom, Owner.Mass / m0);
        }
        else
        {
            float v = 0.1f * Owner.Mass;
            inertiaCom = JSymmetricMatrix.CreateScale(v, v, v);
        }
        AutomaticInertia = new Vector3(inertiaCom.M11, inertiaCom.M22, inertiaCom.M33);
        if (Owner.InertiaOverride is { } io) inertiaCom = JSymmetricMatrix.CreateScale(io.X, io.Y, io.Z);
        _inertia = inertiaCom;

        // Shapes sit relative to the centre of mass, which is the simulated body's position.
        if (com3 != ComOffset)
        {
            ComOffset = com3;
            foreach (var cs in Colliders)
                for (int i = 0; i < cs.Shapes.Count; i++)
                {
                    var def = cs.Defs[i];
                    if (cs.Shapes[i] is TransformedShape ts)
                    {
                        ts.Translation = PhysicsWorld.ToJ(def.Translation - com3);
                        continue;
                    }
                    J.RemoveShape(cs.Shapes[i], MassInertiaUpdateMode.Preserve);
                    cs.Shapes[i] = ShapeDef.Make(def, -com3, alwaysTransformed: true);
                    J.AddShape(cs.Shapes[i], MassInertiaUpdateMode.Preserve);
                }
            J.Position = PhysicsWorld.ToJ(_curPos + Vector3.Transform(ComOffset, _curRot));
            J.SetActivationState(true);
        }
        float friction = 0f, bounce = 0f;
        bool any = false;
        foreach (var cs in Colliders)
            if (!cs.IsTrigger) { friction = any ? MathF.Max(friction, cs.Owner.Friction) : cs.Owner.Friction; bounce = MathF.Max(bounce, cs.Owner.Bounciness); any = true; }
        J.Friction = any ? friction : 0.6f;
        J.Restitution = bounce;
        ApplyMass();

        static JSymmetricMatrix Shift(Vector3 d, float m)
        {
            float l = d.LengthSquared();
            var jd = PhysicsWorld.ToJ(d);
            return JSymmetricMatrix.Multiply(JSymmetricMatrix.Subtract(JSymmetricMatrix.CreateScale(l, l, l), JSymmetricMatrix.Outer(jd)), m);
        }
    }

    private JSymmetricMatrix _inertia = JSymmetricMatrix.Identity;

    /// <summary>Hands mass and inertia to the simulation; rotation frozen about own axes gets no inverse inertia about them.</summary>
    private void ApplyMass()
    {
        _invMass = 1f / Owner.Mass;
        if (!JSymmetricMatrix.Inverse(_inertia, out var inv))
        {
            float v = 1f / (0.1f * Owner.Mass);
            inv = JSymmetricMatrix.CreateScale(v, v, v);
        }
        if (_frozenAxes != 0)
        {
            // P · I⁻¹ · P with P removing the frozen local axes.
            var p = JMatrix.CreateScale((_frozenAxes & 1) != 0 ? 0f : 1f, (_frozenAxes & 2) != 0 ? 0f : 1f, (_frozenAxes & 4) != 0 ? 0f : 1f);
            inv = JSymmetricMatrix.Transform(inv, p);
        }
        J.SetMassInertia(inv, _invMass, setAsInverse: true);
    }

    // ---------------------------------------------------------------- wheels

    public void PrepareWheels()
    {
        var bodyNode = Owner.Node;
        var inv = Quaternion.Conjugate(bodyNode.Rotation);
        var origin = bodyNode.Position;
        bool wake = false;
        foreach (var w in Wheels)
        {
            // The wheel's top in the body's axes, from the centre of mass.
            w.LocalTop = Vector3.Transform(w.Node.TransformPoint(w.Center) - origin, inv) - ComOffset;
            if (w.MotorTorque != 0f || (w.BrakeTorque != 0f && w.SpinRate != 0f)) wake = true;
            w.GroundedCount = 0;
            w.SCastDone = false;
        }
        if (wake && !J.IsActive) J.SetActivationState(true);
    }

    public void SimulateWheels(float h)
    {
        if (Fault != null) return;
        try
        {
            WheelSolver.Simulate(this, h);
        }
        catch (Exception e)
        {
            // A wheel that cannot be solved takes its body out instead of stopping every body's step.
            MarkFault($"its wheel collider could not be simulated ({e.GetType().Name}: {e.Message})");
            return;
        }
        foreach (var w in Wheels)
            if (!float.IsFinite(w.SpinRate) || !float.IsFinite(w.Compression))
            {
                MarkFault($"the spin of its wheel '{w.Object.Name}' stopped being a finite number");
                w.SpinRate = 0f;
                w.Compression = 0f;
                return;
            }
    }

    private static float Div(float a, float b) => b < 1e-12f ? a : a / b;
}

/// <summary>One primitive of a collider, placed relative to its body's (or static collider's) frame.</summary>
internal struct ShapeDef
{
    public enum Kind { Box, Sphere, Capsule }
    public Kind Type;
    public Vector3 Size;        // box: full size; sphere: (radius); capsule: (radius, cylinder length)
    public Vector3 Translation;
    public Quaternion Rotation;

    public static RigidBodyShape Make(in ShapeDef s, Vector3 shift, bool alwaysTransformed = false)
    {
        RigidBodyShape shape = s.Type switch
        {
            Kind.Box => new BoxShape(s.Size.X, s.Size.Y, s.Size.Z),
            Kind.Sphere => new SphereShape(s.Size.X),
            _ => new CapsuleShape(s.Size.X, s.Size.Y),
        };
        var t = s.Translation + shift;
        bool turned = s.Type != Kind.Sphere && MathF.Abs(MathF.Abs(s.Rotation.W) - 1f) > 1e-6f;
        bool moved = t.LengthSquared() > 1e-14f;
        if (!turned && !moved && !alwaysTransformed) return shape;
        if (!turned) return new TransformedShape(shape, PhysicsWorld.ToJ(t));
        var m = PhysicsWorld.ToJMatrix(s.Rotation);
        var jt = PhysicsWorld.ToJ(t);
        return new TransformedShape(shape, jt, m);
    }
}

/// <summary>A collider's live shapes in the physics world.</summary>
internal sealed class ColliderState
{
    public readonly PhysicsWorld World;
    public readonly Collider Owner;
    public readonly int Id;
    public BodyState? Body;
    public JBody? StaticBody;
    public readonly List<RigidBodyShape> Shapes = new();
    /// <summary>Its shapes are off its body while the object waits in a pool.</summary>
    public bool Parked;
    public readonly List<ShapeDef> Defs = new();
    public readonly bool IsTrigger;
    public bool Alive = true;

    // Mass properties at unit density in the body's frame (about its node's origin).
    public float UnitMass;
    public Vector3 UnitCom;
    public JSymmetricMatrix UnitInertia;

    public void ComputeUnitMass()
    {
        UnitMass = 0f; UnitCom = Vector3.Zero; UnitInertia = JSymmetricMatrix.Zero;
        Vector3 sum = Vector3.Zero;
        foreach (var def in Defs)
        {
            ShapeDef.Make(def, Vector3.Zero).CalculateMassInertia(out var inertia, out var com, out var mass);
            UnitMass += mass;
            sum += PhysicsWorld.ToV(com) * mass;
            UnitInertia = JSymmetricMatrix.Add(UnitInertia, inertia);
        }
        if (UnitMass > 0f) UnitCom = sum / UnitMass;
    }

    public ColliderState(PhysicsWorld world, Collider owner, BodyState? body)
    {
        World = world;
        Owner = owner;
        Body = body;
        Id = world.NewColliderId();
        IsTrigger = owner.IsTrigger;
    }

    /// <summary>The simulated body the shapes are on.</summary>
    public JBody? JBody => Body?.J ?? StaticBody;

    public void WakeBody() => Body?.WakeUp();

    /// <summary>The primitives of the collider relative to a frame, with the node's scale applied.</summary>
    public void ComputeDefs(Vector3 frameP, Quaternion frameQ)
    {
        Defs.Clear();
        var n = Owner.Node;
        var s = Vector3.Abs(n.LossyScale);
        if (!(s.X > 1e-6f && s.Y > 1e-6f && s.Z > 1e-6f) || !float.IsFinite(s.X + s.Y + s.Z))
            throw new ArgumentException($"the object's scale {n.LossyScale} leaves the shape without volume");
        var invF = Quaternion.Conjugate(frameQ);
        var nq = n.Rotation;
        var rot = Quaternion.Normalize(invF * nq);
        Vector3 center;
        ShapeDef def = default;
        switch (Owner)
        {
            case BoxCollider b:
                center = b.Center;
                def.Type = ShapeDef.Kind.Box;
                def.Size = b.Size * s;
                def.Rotation = rot;
                break;
            case SphereCollider sp:
                center = sp.Center;
                def.Type = ShapeDef.Kind.Sphere;
                def.Size = new Vector3(sp.Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
                def.Rotation = Quaternion.Identity;
                break;
            case CapsuleCollider c:
            {
                center = c.Center;
                float axisScale = c.Direction == 0 ? s.X : c.Direction == 1 ? s.Y : s.Z;
                float otherScale = c.Direction == 0 ? MathF.Max(s.Y, s.Z) : c.Direction == 1 ? MathF.Max(s.X, s.Z) : MathF.Max(s.X, s.Y);
                float r = c.Radius * otherScale;
                float len = c.Height * axisScale - 2f * r;
                if (len <= 1e-5f)
                {
                    def.Type = ShapeDef.Kind.Sphere;
                    def.Size = new Vector3(r);
                    def.Rotation = Quaternion.Identity;
                }
                else
                {
                    def.Type = ShapeDef.Kind.Capsule;
                    def.Size = new Vector3(r, len, 0f);
                    // The simulated capsule runs along y; turn it onto the chosen axis.
                    var axisTurn = c.Direction == 0 ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f)
                                 : c.Direction == 2 ? Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f)
                                 : Quaternion.Identity;
                    def.Rotation = Quaternion.Normalize(rot * axisTurn);
                }
                break;
            }
            default:
                throw new InvalidOperationException($"{Owner.GetType().Name} has no primitive shape");
        }
        var worldCenter = n.Position + Vector3.Transform(center * s, nq);
        def.Translation = Vector3.Transform(worldCenter - frameP, invF);
        Defs.Add(def);
    }

    /// <summary>A collider without a body: its own static simulated body at the node's pose.</summary>
    public void BuildStatic()
    {
        var n = Owner.Node;
        var b = World.J.CreateRigidBody();
        StaticBody = b;
        b.Tag = this;
        b.MotionType = MotionType.Static;
        b.Friction = Owner.Friction;
        b.Restitution = Owner.Bounciness;
        if (Owner is MeshCollider mc)
        {
            BuildMesh(b, mc);
            return;
        }
        b.Position = PhysicsWorld.ToJ(n.Position);
        b.Orientation = PhysicsWorld.ToJ(n.Rotation);
        ComputeDefs(n.Position, n.Rotation);
        foreach (var def in Defs) Shapes.Add(ShapeDef.Make(def, Vector3.Zero));
        foreach (var s in Shapes) b.AddShape(s, MassInertiaUpdateMode.Preserve);
    }

    private void BuildMesh(JBody b, MeshCollider mc)
    {
        var mesh = mc.Mesh;
        if (mesh == null || mesh.Triangles.Length == 0) return;
        var tris = mesh.Triangles;
        var verts = mesh.Vertices;
        if (tris.Length % 3 != 0)
            throw new ArgumentException($"mesh '{mesh.Name}' has {tris.Length} triangle indices, which is not a multiple of 3");
        for (int i = 0; i < tris.Length; i++)
            if ((uint)tris[i] >= (uint)verts.Length)
                throw new ArgumentException($"mesh '{mesh.Name}' triangle index {tris[i]} at position {i} is outside its {verts.Length} vertices");
        var m = Owner.Node.LocalToWorld;
        var world = new Vector3[verts.Length];
        for (int i = 0; i < verts.Length; i++)
        {
            var v = Vector3.Transform(verts[i], m);
            if (!float.IsFinite(v.X + v.Y + v.Z)) throw new ArgumentException($"mesh '{mesh.Name}' vertex {i} is not a finite point");
            world[i] = v;
        }
        var tm = TriangleMesh.Create<Vector3>(world, tris, ignoreDegenerated: true);
        foreach (var t in TriangleShape.CreateAllShapes(tm)) Shapes.Add(t);
        b.AddShapes(Shapes, MassInertiaUpdateMode.Preserve);
    }

    public void Destroy()
    {
        Alive = false;
        if (StaticBody != null)
        {
            World.J.Remove(StaticBody);
            StaticBody = null;
        }
    }

    /// <summary>The world-space bounds of the shapes.</summary>
    public Bounds? WorldBounds()
    {
        if (Shapes.Count == 0) return null;
        var box = Shapes[0].WorldBoundingBox;
        for (int i = 1; i < Shapes.Count; i++)
        {
            var o = Shapes[i].WorldBoundingBox;
            box = JBoundingBox.CreateMerged(box, o);
        }
        return Bounds.FromMinMax(PhysicsWorld.ToV(box.Min), PhysicsWorld.ToV(box.Max));
    }
}
