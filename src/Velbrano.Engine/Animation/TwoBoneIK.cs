namespace Velbrano.Engine.Animation;

/// <summary>Analytic inverse kinematics for a chain of two bones (upper arm and forearm, thigh and shin).</summary>
public static class TwoBoneIK
{
    // Keeps the solved chain a hair short of straight, so the bend direction stays defined.
    private const float ReachSlack = 1e-4f;
    private const float Tiny = 1e-6f;

    /// <summary>
    /// Turns <paramref name="upper"/> and <paramref name="lower"/> so that <paramref name="end"/>
    /// reaches <paramref name="target"/> (or points at it, fully stretched, when out of reach), bending
    /// towards <paramref name="hint"/>. <paramref name="weight"/> in [0, 1] blends from the current pose.
    /// Only the two joints' rotations change; bone lengths stay as they are. The nodes must form a
    /// chain: <paramref name="lower"/> below <paramref name="upper"/>, <paramref name="end"/> below
    /// <paramref name="lower"/> (not necessarily direct children). Returns true when the target is
    /// within reach of the chain.
    /// </summary>
    public static bool Solve(Node upper, Node lower, Node end, Vector3 target, Vector3 hint, float weight)
    {
        ArgumentNullException.ThrowIfNull(upper);
        ArgumentNullException.ThrowIfNull(lower);
        ArgumentNullException.ThrowIfNull(end);
        if (!Finite(target)) throw new ArgumentException("The IK target must be a finite position.", nameof(target));
        if (!Finite(hint)) throw new ArgumentException("The IK hint must be a finite position.", nameof(hint));
        if (float.IsNaN(weight)) throw new ArgumentException("The IK weight must be a number.", nameof(weight));
        if (!IsBelow(lower, upper))
            throw new ArgumentException($"IK chain: '{lower.Object.Name}' is not below '{upper.Object.Name}'.", nameof(lower));
        if (!IsBelow(end, lower))
            throw new ArgumentException($"IK chain: '{end.Object.Name}' is not below '{lower.Object.Name}'.", nameof(end));

        weight = Math.Clamp(weight, 0f, 1f);
        Vector3 a = upper.Position, b = lower.Position, c = end.Position;
        float lenUpper = Vector3.Distance(a, b), lenLower = Vector3.Distance(b, c);
        float maxReach = lenUpper + lenLower;
        float toTarget = Vector3.Distance(a, target);
        bool reachable = toTarget <= maxReach + 1e-5f && toTarget >= MathF.Abs(lenUpper - lenLower) - 1e-5f;
        if (weight <= 0f || lenUpper < Tiny || lenLower < Tiny) return reachable;

        // Direction from the root to the target; a target on the root keeps the chain's current direction.
        Vector3 dir = toTarget > Tiny ? (target - a) / toTarget : SafeNormalize(c - a, Perpendicular(b - a));
        float dist = Math.Clamp(toTarget,
            MathF.Abs(lenUpper - lenLower) + ReachSlack * maxReach,
            maxReach * (1f - ReachSlack));

        // The bend plane: the hint (else the current middle joint, else any side) away from the root–target line.
        Vector3 bend = Flatten(hint - a, dir);
        if (bend.LengthSquared() < Tiny * Tiny) bend = Flatten(b - a, dir);
        if (bend.LengthSquared() < Tiny * Tiny) bend = Perpendicular(dir);
        bend = Vector3.Normalize(bend);

        // Law of cosines for the angle at the root between the root–target line and the upper bone.
        float cosRoot = Math.Clamp((lenUpper * lenUpper + dist * dist - lenLower * lenLower) / (2f * lenUpper * dist), -1f, 1f);
        float sinRoot = MathF.Sqrt(MathF.Max(0f, 1f - cosRoot * cosRoot));
        Vector3 midGoal = a + dir * (lenUpper * cosRoot) + bend * (lenUpper * sinRoot);
        Vector3 endGoal = a + dir * dist;

        Quaternion upperFrom = upper.Rotation, lowerFrom = lower.Rotation;

        upper.Rotation = FromTo(b - a, midGoal - a) * upperFrom;
        Vector3 midNow = lower.Position, endNow = end.Position;
        lower.Rotation = FromTo(endNow - midNow, endGoal - midNow) * lower.Rotation;

        if (weight < 1f)
        {
            Quaternion upperSolved = upper.Rotation, lowerSolved = lower.Rotation;
            upper.Rotation = Quaternion.Slerp(upperFrom, upperSolved, weight);
            lower.Rotation = Quaternion.Slerp(lowerFrom, lowerSolved, weight);
        }
        return reachable;
    }

    /// <summary>The shortest rotation that turns direction <paramref name="from"/> into <paramref name="to"/>.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float lf = from.Length(), lt = to.Length();
        if (lf < Tiny || lt < Tiny) return Quaternion.Identity;
        Vector3 f = from / lf, t = to / lt;
        float d = Vector3.Dot(f, t);
        if (d >= 1f - 1e-7f) return Quaternion.Identity;
        if (d <= -1f + 1e-7f) return Quaternion.CreateFromAxisAngle(Vector3.Normalize(Perpendicular(f)), MathF.PI);
        Vector3 axis = Vector3.Cross(f, t);
        return Quaternion.Normalize(new Quaternion(axis, 1f + d));
    }

    private static bool IsBelow(Node child, Node ancestor)
    {
        for (var p = child.Parent; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    private static Vector3 Flatten(Vector3 v, Vector3 unitAxis) => v - unitAxis * Vector3.Dot(v, unitAxis);

    private static Vector3 Perpendicular(Vector3 v)
    {
        Vector3 other = MathF.Abs(v.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        Vector3 p = Vector3.Cross(v, other);
        return p.LengthSquared() < Tiny * Tiny ? Vector3.UnitZ : p;
    }

    private static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        float l = v.Length();
        return l > Tiny ? v / l : Vector3.Normalize(fallback);
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

/// <summary>One limb for <see cref="LimbIKController"/>: its joints and the point its middle joint bends towards.</summary>
public sealed class IKLimb
{
    /// <summary>A limb from its three joints (none may be null) and an optional bend hint.</summary>
    public IKLimb(Node upper, Node lower, Node end, Node? hint = null)
    {
        Upper = upper ?? throw new ArgumentNullException(nameof(upper));
        Lower = lower ?? throw new ArgumentNullException(nameof(lower));
        End = end ?? throw new ArgumentNullException(nameof(end));
        Hint = hint;
    }

    /// <summary>The root joint (shoulder or hip).</summary>
    public Node Upper { get; }
    /// <summary>The middle joint (elbow or knee), below <see cref="Upper"/>.</summary>
    public Node Lower { get; }
    /// <summary>The end of the chain (hand or foot), below <see cref="Lower"/>; it is moved to the goal.</summary>
    public Node End { get; }

    /// <summary>The node the knee or elbow points at; with none, the limb keeps bending the way it does now.</summary>
    public Node? Hint { get; set; }
}

/// <summary>
/// An animator controller that pins limbs to the animator's IK goals: each goal with a position
/// weight above 0 moves its limb's end towards the goal with <see cref="TwoBoneIK"/>, and a
/// rotation weight turns the end towards the goal's rotation. An optional pose step runs first.
/// </summary>
public sealed class LimbIKController : IAnimatorController
{
    private readonly IKLimb?[] _limbs = new IKLimb?[4];

    /// <summary>Poses the model from the parameters before IK (for example leaning with "right").</summary>
    public Action<Animator, float>? Pose { get; set; }

    /// <summary>Binds a goal to a limb (null unbinds).</summary>
    public void SetLimb(AvatarIKGoal goal, IKLimb? limb) => _limbs[Animator.Index(goal)] = limb;

    /// <summary>The limb bound to a goal, or null.</summary>
    public IKLimb? GetLimb(AvatarIKGoal goal) => _limbs[Animator.Index(goal)];

    /// <summary>Runs <see cref="Pose"/>, if set.</summary>
    public void Evaluate(Animator animator, float dt) => Pose?.Invoke(animator, dt);

    /// <summary>Solves each bound limb towards its goal's position and turns its end towards the goal's rotation, by their weights.</summary>
    public void ApplyIK(Animator animator)
    {
        for (int i = 0; i < 4; i++)
        {
            var limb = _limbs[i];
            if (limb == null) continue;
            var goal = (AvatarIKGoal)i;
            float wp = animator.GetIKPositionWeight(goal);
            if (wp > 0f)
            {
                Vector3 hint = limb.Hint?.Position ?? limb.Lower.Position;
                TwoBoneIK.Solve(limb.Upper, limb.Lower, limb.End, animator.GetIKPosition(goal), hint, wp);
            }
            float wr = animator.GetIKRotationWeight(goal);
            if (wr > 0f)
                limb.End.Rotation = Quaternion.Slerp(limb.End.Rotation, animator.GetIKRotation(goal), wr);
        }
    }
}
