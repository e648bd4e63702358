namespace Velbrano.Tests.Physics;

/// <summary>
/// The wheel test rig: a 1.6 m × 0.4 m × 0.4 m box body of 150 kg (about a light motorbike with
/// its rider) on a front and a back wheel collider 0.7 m either side of its centre, frozen in
/// roll. Wheels: radius 0.3, spring 35000, damper 4000, target 0.5, suspension distance 0.2,
/// 20 kg each. Each wheel carries half the weight, so the suspension settles at
/// 0.5 · 0.2 + (150 · 9.81 / 2) / 35000 ≈ 0.121 m of its travel.
/// </summary>
internal sealed class WheelRig
{
    public const float Mass = 150f;
    public const float Radius = 0.3f, Spring = 35000f, Damper = 4000f, Travel = 0.2f, Target = 0.5f;
    public const float WheelBase = 1.4f;
    public const float MountDrop = 0.2f; // the wheels hang from the box's underside

    public readonly RigidBody Body;
    public readonly WheelCollider Front, Back;

    public WheelRig(World w, Vector3 position, Quaternion? rotation = null, float mass = Mass, float drag = 0f)
    {
        var o = w.CreateObject("Rig");
        o.Node.Position = position;
        o.Node.Rotation = rotation ?? Quaternion.Identity;
        o.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.4f, 1.6f);
        Body = o.AddComponent<RigidBody>();
        Body.Mass = mass;
        Body.Drag = drag;
        Body.Constraints = RigidbodyConstraints.FreezeRotationZ;
        Front = Wheel(w, o, "Front", WheelBase / 2f);
        Back = Wheel(w, o, "Back", -WheelBase / 2f);
    }

    private static WheelCollider Wheel(World w, SceneObject body, string name, float z)
    {
        var o = w.CreateObject(name, body.Node);
        o.Node.LocalPosition = new Vector3(0, -MountDrop, z);
        var wc = o.AddComponent<WheelCollider>();
        wc.Radius = Radius;
        wc.SuspensionDistance = Travel;
        wc.SuspensionSpring = new JointSpring(Spring, Damper, Target);
        return wc;
    }

    /// <summary>Compression the spring and the load predict when each wheel carries half the weight.</summary>
    public static float PredictedCompression(float mass) => Target * Travel + mass * 9.81f / 2f / Spring;

    /// <summary>Height of the body's centre over flat ground at that compression.</summary>
    public static float RestHeight(float mass) => MountDrop + Radius + Travel - PredictedCompression(mass);

    public float ForwardSpeed => Vector3.Dot(Body.Velocity, Body.Node.Forward);
}
