namespace Velbrano.Engine.Physics;

/// <summary>A spring with a damper; <see cref="targetPosition"/> is the rest point along the travel, 0 fully extended, 1 fully compressed.</summary>
public struct JointSpring
{
    /// <summary>Stiffness: force per metre of compression (N/m).</summary>
    public float spring;
    /// <summary>Damping: force per metre per second of closing speed (N·s/m).</summary>
    public float damper;
    /// <summary>The rest point as a fraction of the travel, 0 fully extended to 1 fully compressed.</summary>
    public float targetPosition;

    /// <summary>A spring of that stiffness, damping and rest point.</summary>
    public JointSpring(float spring, float damper, float targetPosition)
    {
        this.spring = spring;
        this.damper = damper;
        this.targetPosition = targetPosition;
    }
}

/// <summary>
/// Tyre grip against slip: rises in a straight line from (0, 0) to the extremum, falls in a
/// straight line to the asymptote, then stays flat; the result is scaled by the stiffness. The
/// value times the wheel's load is the tyre force.
/// </summary>
public struct WheelFrictionCurve
{
    /// <summary>The slip (a ratio, no unit) where grip peaks.</summary>
    public float extremumSlip;
    /// <summary>The peak grip, as force per unit of load.</summary>
    public float extremumValue;
    /// <summary>The slip beyond which grip stays at <see cref="asymptoteValue"/>.</summary>
    public float asymptoteSlip;
    /// <summary>The grip of a sliding tyre, as force per unit of load.</summary>
    public float asymptoteValue;
    /// <summary>Scales the whole curve (1 as given; 0 no grip).</summary>
    public float stiffness;

    /// <summary>A curve through the extremum and asymptote points, scaled by the stiffness.</summary>
    public WheelFrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness)
    {
        this.extremumSlip = extremumSlip;
        this.extremumValue = extremumValue;
        this.asymptoteSlip = asymptoteSlip;
        this.asymptoteValue = asymptoteValue;
        this.stiffness = stiffness;
    }

    /// <summary>The default forward curve: 0.4/1, 0.8/0.5, stiffness 1.</summary>
    public static WheelFrictionCurve DefaultForward => new(0.4f, 1f, 0.8f, 0.5f, 1f);

    /// <summary>The default sideways curve: 0.2/1, 0.5/0.75, stiffness 1.</summary>
    public static WheelFrictionCurve DefaultSideways => new(0.2f, 1f, 0.5f, 0.75f, 1f);

    /// <summary>The grip at a slip; symmetric in the slip's sign, never negative.</summary>
    public readonly float Evaluate(float slip)
    {
        float s = MathF.Abs(slip);
        if (!float.IsFinite(s)) s = float.MaxValue;
        float v;
        if (s <= extremumSlip)
            v = extremumSlip > 0 ? extremumValue * (s / extremumSlip) : extremumValue;
        else if (s < asymptoteSlip)
        {
            float t = (s - extremumSlip) / (asymptoteSlip - extremumSlip);
            v = extremumValue + (asymptoteValue - extremumValue) * t;
        }
        else
            v = asymptoteValue;
        return MathF.Max(0f, v * stiffness);
    }

    /// <summary>The highest grip the curve gives, at any slip.</summary>
    internal readonly float Peak => MathF.Max(0f, MathF.Max(extremumValue, asymptoteValue) * stiffness);
}

/// <summary>Where a wheel touches the ground and what its tyre does there.</summary>
public struct WheelHit
{
    /// <summary>The contact point on the ground.</summary>
    public Vector3 point;
    /// <summary>The ground's normal at the contact.</summary>
    public Vector3 normal;
    /// <summary>The ground collider.</summary>
    public Collider collider;
    /// <summary>The tyre's rolling direction along the ground.</summary>
    public Vector3 forwardDir;
    /// <summary>The tyre's sideways direction along the ground (to the wheel's right).</summary>
    public Vector3 sidewaysDir;
    /// <summary>Slip along the rolling direction: (spin speed − ground speed) / the larger of the two (at least 1 m/s); positive when the wheel spins faster than it rolls, −1 for a locked wheel sliding forward.</summary>
    public float forwardSlip;
    /// <summary>Slip across the tyre: sideways speed / forward speed (at least 1 m/s), the tangent of the slip angle at speed; positive when the tyre slides to its right.</summary>
    public float sidewaysSlip;
    /// <summary>The suspension force pressing the tyre on the ground (N).</summary>
    public float force;
}
