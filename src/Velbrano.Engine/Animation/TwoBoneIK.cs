namespace Velbrano.Engine;

/// <summary>Analytic inverse kinematics for a chain of two bones (upper arm and forearm, thigh and shin).</summary>
public static class TwoBoneIK
{
    /// <summary>
    /// Turns <paramref name="upper"/> and <paramref name="lower"/> so that <paramref name="end"/>
    /// reaches <paramref name="target"/> (or points at it, fully stretched, when out of reach), bending
    /// towards <paramref name="hint"/>. <paramref name="weight"/> in [0, 1] blends from the current pose.
    /// </summary>
    public static void Solve(Node upper, Node lower, Node end, Vector3 target, Vector3 hint, float weight)
    {
        throw new NotImplementedException();
    }
}
