namespace Velbrano.Game.Bike;

/// <summary>Leaves a tyre mark while its wheel slides sideways; the bike enables it while the wheel is on the ground.</summary>
public sealed class WheelSkidmarks : Component
{
    /// <summary>The root object of the wheel's hierarchy (the vehicle); its body gives the velocity.</summary>
    public SceneObject? skidCaller;
    /// <summary>Sideways slip above which the wheel leaves a mark.</summary>
    public float startSlipValue = 0.4f;
    internal Skidmarks? skidmarks;
    /// <summary>Number of this wheel's previous section, or −1 when the strip is broken.</summary>
    internal int lastSkidmark = -1;
    internal WheelCollider? wheel_col;

    /// <summary>Logged when the scene has no skid-marks manager.</summary>
    public const string NoManagerMessage = "No skidmarks object found. Skidmarks will not be drawn";

    protected override void OnFirstRun()
    {
        skidCaller = Node.Root.Object;
        wheel_col = GetComponent<WheelCollider>();
        skidmarks = World.FindObjectOfType<Skidmarks>();
        if (skidmarks == null) World.Log.Info(NoManagerMessage);
    }

    protected override void OnPhysicsStep()
    {
        if (skidmarks == null || wheel_col == null) return;
        wheel_col.GetGroundHit(out WheelHit hit);
        Mark(hit, Time.Delta);
    }

    /// <summary>
    /// One physics step of the wheel: a section ahead of the contact point when the sideways
    /// slip is above <see cref="startSlipValue"/>, else the strip ends. Without contact the hit
    /// is empty and its slip reads 0.
    /// </summary>
    internal void Mark(in WheelHit hit, float dt)
    {
        if (skidmarks == null || !skidmarks.IsAlive) return;
        float s = MathF.Abs(hit.sidewaysSlip);
        if (s > startSlipValue)
        {
            var body = skidCaller?.GetComponent<RigidBody>();
            Vector3 v = body?.Velocity ?? Vector3.Zero;
            Vector3 p = hit.point + 2f * v * dt;
            lastSkidmark = skidmarks.AddSkidMark(p, hit.normal, s * 0.5f, lastSkidmark);
        }
        else lastSkidmark = -1;
    }
}
