using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Velbrano.Engine.Physics;

/// <summary>
/// The wheels of one body, each substep: suspension cast and spring, then tyre friction solved as
/// impulses that drive the contact towards rolling without slip, each clamped to what the
/// friction curve (times the load) allows. While both the ground contact and the wheel's spin are
/// slow the clamp is the curve's peak, so a braked body stands still on a slope instead of
/// creeping; at speed, or with the wheel spinning on the spot, the curve sets the grip and the slip.
/// </summary>
internal static class WheelSolver
{
    /// <summary>Below this contact speed (m/s) the tyre may hold with its full peak grip.</summary>
    public const float StaticSpeed = 1.5f;

    /// <summary>Friction solver passes over a body's wheels each substep.</summary>
    public const int Iterations = 4;

    /// <summary>Limits of k·h²/m and c·h/m for the suspension of a light body (stable explicit integration).</summary>
    public const float MaxSpringRate = 0.25f, MaxDamperRate = 0.5f;

    /// <summary>Spring rate multiplier once the wheel has used its whole travel (bump stop).</summary>
    public const float BumpStopFactor = 10f;

    public static void Simulate(BodyState b, float h)
    {
        var body = b.J;
        if (!body.IsActive) return;
        bool dynamic = !b.Owner.IsKinematic;
        var world = b.World;
        var q = PhysicsWorld.ToQ(body.Orientation);
        var com = PhysicsWorld.ToV(body.Position);
        var up = Vector3.Transform(Vector3.UnitY, q);
        var bodyForward = Vector3.Transform(Vector3.UnitZ, q);
        var gravityStep = body.AffectedByGravity ? world.Gravity * h : Vector3.Zero;
        var wheels = b.Wheels;
        int contacts = 0;

        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            w.SContact = false;
            if (!w.IsActiveAndEnabled) { w.Grounded = false; w.SWasInContact = false; w.Hit = default; continue; }
            float radius = w.Radius;
            float inertia = w.SpinInertia;

            // Drive and brake act on the spin first.
            w.SpinRate += w.MotorTorque / inertia * h;
            // Rolling resistance brakes lightly with the last substep's load.
            float brakeTorque = w.BrakeTorque + (w.Grounded ? w.RollingResistance * w.SLoad * radius : 0f);
            w.SBrake = brakeTorque;
            float brakeStep = brakeTorque / inertia * h;
            w.SLocked = false;
            if (MathF.Abs(w.SpinRate) <= brakeStep) { w.SpinRate = 0f; w.SLocked = brakeTorque > 0f; }
            else if (brakeStep > 0f) w.SpinRate -= MathF.Sign(w.SpinRate) * brakeStep;

            var top = com + Vector3.Transform(w.LocalTop, q);
            float travel = w.SuspensionDistance;
            float reach = travel + radius;
            if (!FindGround(world, w, body, top, up, reach, out var point, out var normal, out float dist, out var ground))
            {
                w.Grounded = false;
                w.SWasInContact = false;
                w.SLoad = 0f;
                w.Compression = 0f;
                w.Hit = default;
                w.SpinAngle = WrapAngle(w.SpinAngle + w.SpinRate * h);
                continue;
            }

            float used = reach - dist;
            float compression = Math.Clamp(used, 0f, travel);
            float over = MathF.Max(0f, used - travel);
            var movingGround = Moving(ground.JBody);
            var groundVel = movingGround != null ? PointVelocity(movingGround, point) : Vector3.Zero;
            // Compression speed from the travel itself once in contact: at rest it is exactly
            // zero, so the spring alone carries the load and settles where spring and load predict.
            float closing = w.SWasInContact
                ? -(compression - w.Compression) / h
                : Vector3.Dot(PointVelocity(body, top) - groundVel, up);
            // A light body on stiff springs would outrun the substep: the rates are held to what
            // the body's effective mass at the wheel can follow stably (heavy bodies are untouched).
            var spring = w.SuspensionSpring;
            float mUp = EffectiveMass(body, com, point, up);
            float k = MathF.Min(spring.spring, MaxSpringRate * mUp / (h * h));
            float c = MathF.Min(spring.damper, MaxDamperRate * mUp / h);
            float load = k * (compression - spring.targetPosition * travel) - c * closing
                         + MathF.Min(spring.spring * BumpStopFactor, MaxSpringRate * mUp / (h * h)) * over;
            if (!(load > 0f)) load = 0f;
            if (dynamic && load > 0f)
            {
                var imp = PhysicsWorld.ToJ(up * (load * h));
                var at = PhysicsWorld.ToJ(point);
                body.ApplyImpulse(imp, at, wakeup: false);
            }

            // Tyre axes along the ground.
            var steered = w.SteerAngle == 0f ? bodyForward
                : Vector3.Transform(bodyForward, Quaternion.CreateFromAxisAngle(up, w.SteerAngle * (MathF.PI / 180f)));
            var fwd = steered - normal * Vector3.Dot(steered, normal);
            if (fwd.LengthSquared() < 1e-8f) fwd = Vector3.Cross(Vector3.Transform(Vector3.UnitX, q), normal);
            fwd = Vector3.Normalize(fwd);
            var side = Vector3.Cross(normal, fwd);

            var v = PointVelocity(body, point) - groundVel + gravityStep;
            float vf = Vector3.Dot(v, fwd), vs = Vector3.Dot(v, side);
            float roll = w.SpinRate * radius;
            float forwardSlip = (roll - vf) / MathF.Max(1f, MathF.Max(MathF.Abs(roll), MathF.Abs(vf)));
            float sideSlip = vs / MathF.Max(1f, MathF.Abs(vf));
            // The full peak holds only a tyre that is nearly still on the ground: a braked wheel
            // on a slope. A wheel spinning on the spot (driven against a wall) slides on its curve.
            float low = Math.Clamp(1f - MathF.Max(MathF.Max(MathF.Abs(vf), MathF.Abs(vs)), MathF.Abs(roll)) / StaticSpeed, 0f, 1f);
            var fc = w.ForwardFriction; var sc = w.SidewaysFriction;
            float gripF = MathF.Max(fc.Evaluate(forwardSlip), fc.Peak * low);
            float gripS = MathF.Max(sc.Evaluate(sideSlip), sc.Peak * low);

            w.SPoint = point; w.SNormal = normal; w.SForward = fwd; w.SSide = side;
            w.SLoad = load;
            w.SForwardCap = gripF * load * h;
            w.SSideCap = gripS * load * h;
            w.SForwardImpulse = 0f; w.SSideImpulse = 0f;
            w.SGround = movingGround;
            float mf = EffectiveMass(body, com, point, fwd);
            w.SSideMass = EffectiveMass(body, com, point, side);
            // A free wheel gives way by spinning; a locked one does not.
            w.SForwardMass = w.SLocked ? mf : 1f / (1f / mf + radius * radius / inertia);
            w.SContact = dynamic && load > 0f;
            if (w.SContact) contacts++;

            w.Compression = compression;
            w.SWasInContact = true;
            w.Grounded = true;
            w.GroundedCount++;
            w.Hit = new WheelHit
            {
                point = point, normal = normal, collider = ground.Owner,
                forwardDir = fwd, sidewaysDir = side,
                forwardSlip = forwardSlip, sidewaysSlip = sideSlip, force = load,
            };
        }

        if (contacts > 0)
        {
            for (int it = 0; it < Iterations; it++)
                for (int i = 0; i < wheels.Count; i++)
                {
                    var w = wheels[i];
                    if (!w.SContact) continue;
                    SolveWheel(body, w, gravityStep);
                }
        }

        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            if (!w.SContact) continue;
            if (w.SLocked)
            {
                // The brake holds the wheel up to its torque; beyond that the road turns it.
                float inertia = w.SpinInertia;
                float need = MathF.Abs(w.SForwardImpulse) * w.Radius;
                float hold = w.SBrake * h;
                if (need > hold) w.SpinRate -= MathF.Sign(w.SForwardImpulse) * (need - hold) / inertia;
            }
            w.SpinAngle = WrapAngle(w.SpinAngle + w.SpinRate * h);
        }
    }

    /// <summary>
    /// The suspension ray. The first substep of a step casts it (reaching further by what the
    /// wheel can move in the step); later substeps intersect the ray with the ground plane found,
    /// which is exact on flat ground and close enough on curved ground over one step.
    /// </summary>
    private static bool FindGround(PhysicsWorld world, WheelCollider w, JBody body, Vector3 top, Vector3 up, float reach,
        out Vector3 point, out Vector3 normal, out float dist, out ColliderState ground)
    {
        if (!w.SCastDone)
        {
            w.SCastDone = true;
            float margin = PhysicsWorld.ToV(body.Velocity).Length() * Time.FixedStep + 0.05f;
            w.SCastHit = world.CastWheel(top, -up, reach + margin, body, out w.SCastPoint, out w.SCastNormal, out _, out var g);
            w.SCastGround = g;
        }
        if (!w.SCastHit || w.SCastGround is not { Alive: true } gs)
        {
            point = normal = default; dist = 0f; ground = null!;
            return false;
        }
        normal = w.SCastNormal;
        float along = Vector3.Dot(up, normal);
        if (along < 1e-4f) { point = default; dist = 0f; ground = null!; return false; } // ray parallel to the ground
        dist = Vector3.Dot(top - w.SCastPoint, normal) / along;
        if (!(dist >= 0f && dist < reach)) { point = default; ground = null!; return false; }
        point = top - up * dist;
        ground = gs;
        return true;
    }

    private static void SolveWheel(JBody body, WheelCollider w, Vector3 gravityStep)
    {
        var p = w.SPoint;
        var groundVel = w.SGround != null ? PointVelocity(w.SGround, p) : Vector3.Zero;

        var v = PointVelocity(body, p) - groundVel + gravityStep;
        float vs = Vector3.Dot(v, w.SSide);
        float old = w.SSideImpulse;
        w.SSideImpulse = Math.Clamp(old - vs * w.SSideMass, -w.SSideCap, w.SSideCap);
        float dj = w.SSideImpulse - old;
        if (dj != 0f) Push(body, w.SSide * dj, p);

        v = PointVelocity(body, p) - groundVel + gravityStep;
        float rel = Vector3.Dot(v, w.SForward) - w.SpinRate * w.Radius;
        old = w.SForwardImpulse;
        w.SForwardImpulse = Math.Clamp(old - rel * w.SForwardMass, -w.SForwardCap, w.SForwardCap);
        dj = w.SForwardImpulse - old;
        if (dj != 0f)
        {
            Push(body, w.SForward * dj, p);
            if (!w.SLocked)
            {
                float inertia = w.SpinInertia;
                w.SpinRate -= dj * w.Radius / inertia;
            }
        }
    }

    private static void Push(JBody body, Vector3 impulse, Vector3 point)
    {
        var imp = PhysicsWorld.ToJ(impulse);
        var at = PhysicsWorld.ToJ(point);
        body.ApplyImpulse(imp, at, wakeup: false);
    }

    internal static Vector3 PointVelocity(JBody body, Vector3 point)
    {
        var v = PhysicsWorld.ToV(body.Velocity);
        var w = PhysicsWorld.ToV(body.AngularVelocity);
        return v + Vector3.Cross(w, point - PhysicsWorld.ToV(body.Position));
    }

    /// <summary>The body when it can move (dynamic or kinematic), else null.</summary>
    internal static JBody? Moving(JBody? body) => body != null && body.MotionType != Jitter2.Dynamics.MotionType.Static ? body : null;

    /// <summary>The velocity of a world point on a body; zero on a static or missing one.</summary>
    internal static Vector3 PointVelocityOrZero(JBody? body, Vector3 point) => Moving(body) is { } b ? PointVelocity(b, point) : Vector3.Zero;

    private static float EffectiveMass(JBody body, Vector3 com, Vector3 point, Vector3 dir)
    {
        var r = Vector3.Cross(point - com, dir);
        var ir = BodyState.ApplyInverseInertia(body, r);
        float inv = 1f / body.Mass + Vector3.Dot(r, ir);
        return inv > 1e-12f ? 1f / inv : 0f;
    }

    private static float WrapAngle(float a)
    {
        const float Tau = 2f * MathF.PI;
        if (a > Tau || a < -Tau) a %= Tau;
        return a;
    }
}
