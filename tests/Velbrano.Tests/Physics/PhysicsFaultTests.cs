/*
 * Feeds the physics values it cannot work with and checks that the damage stays contained. Wheel
 * settings outside their range must throw at the setter, while bad values that arise later,
 * planted by `Poison`, must cost one body its place in the simulation, with one logged error. A
 * healthy box beside the faulty object serves as the control: it has to fall and come to rest as
 * usual.
 */
namespace Velbrano.Tests.Physics;

/// <summary>Values the simulation cannot take: refused at set-up, or the body taken out while the rest goes on.</summary>
public sealed class PhysicsFaultTests
{
    [Theory]
    [InlineData(1e-30f)]
    [InlineData(1e19f)]
    [InlineData(0.005f)]
    [InlineData(11f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_wheel_radius_outside_the_sane_range_is_refused_at_set_up(float radius)
    {
        // The values 0.005 and 11 lie just beyond the limits. NaN needs its own case because it is
        // neither below the minimum nor above the maximum, so a plain "too small or too large"
        // test would let it in.
        using var w = PhysicsKit.World();
        var wheel = w.CreateObject("Wheel").AddComponent<WheelCollider>();
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => wheel.Radius = radius);
        Assert.Contains("radius must lie between 0.01 and 10 m", e.Message);
        // A refused value must leave the earlier one in place.
        Assert.Equal(0.5f, wheel.Radius);
        // Both limits are themselves allowed.
        wheel.Radius = WheelCollider.MinRadius;
        wheel.Radius = WheelCollider.MaxRadius;
    }

    [Theory]
    [InlineData(1e19f)]
    [InlineData(-1f)]
    public void A_suspension_travel_outside_the_sane_range_is_refused(float travel)
    {
        using var w = PhysicsKit.World();
        var wheel = w.CreateObject("Wheel").AddComponent<WheelCollider>();
        Assert.Throws<ArgumentOutOfRangeException>(() => wheel.SuspensionDistance = travel);
    }

    private static void Poison(WheelRig r, string what)
    {
        switch (what)
        {
            case "object moved to NaN": r.Body.Node.Position = new Vector3(float.NaN, 1f, 0f); break;
            case "object turned to NaN": r.Body.Node.Rotation = new Quaternion(float.NaN, 0f, 0f, 1f); break;
            case "object moved to infinity": r.Body.Node.Position = new Vector3(0f, float.PositiveInfinity, 0f); break;
            // Each force is finite and passes any check on its own; the sum overflows to infinity.
            // The fault can therefore be seen only after the forces are added up.
            case "forces that add up to infinity": r.Body.AddForce(new Vector3(float.MaxValue, 0, 0)); r.Body.AddForce(new Vector3(float.MaxValue, 0, 0)); break;
            // Here the bad number enters through a wheel and reaches the body from there.
            case "a wheel spinning NaN": r.Front.SpinRate = float.NaN; break;
            default: throw new ArgumentException(what);
        }
    }

    [Theory]
    [InlineData("object moved to NaN")]
    [InlineData("object turned to NaN")]
    [InlineData("object moved to infinity")]
    [InlineData("forces that add up to infinity")]
    [InlineData("a wheel spinning NaN")]
    [ExpectLogError("Rigid body on 'Rig' was taken out of the simulation")]
    public void A_body_that_stops_being_finite_is_reported_once_by_name_and_the_rest_keeps_stepping(string what)
    {
        using var w = PhysicsKit.World();
        var errors = new List<string>();
        // Other log levels are ignored, so the count below covers errors alone.
        w.Log.Logged += (l, m) => { if (l == LogLevel.Error) errors.Add(m); };
        PhysicsKit.Ground(w);
        var rig = new WheelRig(w, new Vector3(0f, 1f, 0f));
        var other = PhysicsKit.Box(w, new Vector3(6f, 5f, 0f), name: "Other");
        for (int i = 0; i < 10; i++) w.Frame(0.02f);
        // Taken after ten frames and just before the fault, this is the last good position, which
        // the rig must keep.
        var before = rig.Body.Position;

        Poison(rig, what);
        // The torque is still set after the body has been removed, as game code would do, and must
        // not bring further errors or bring the body back.
        for (int i = 0; i < 100; i++) { rig.Front.MotorTorque = 50f; w.Frame(0.02f); }

        string line = Assert.Single(errors);
        Assert.Contains("Rigid body on 'Rig' was taken out of the simulation", line);
        Assert.False(rig.Body.Enabled);
        // A length is finite only if no component is NaN or infinite, so one test covers all
        // three.
        Assert.True(float.IsFinite(rig.Body.Node.Position.Length()), $"the rig was left at {rig.Body.Node.Position}");
        Assert.True(Vector3.Distance(before, rig.Body.Node.Position) < 0.5f, "the rig leaves where it was last seen");
        // The unrelated box fell and came to rest on the ground.
        Assert.InRange(other.Position.Y, 0.4f, 0.6f);
        // The ground has no rigid body, so the one that remains is the box.
        Assert.Equal(1, w.Physics.BodyCount);
    }

    [Fact]
    [ExpectLogError("Thrower.OnPhysicsStep on 'Thrower' failed")]
    public void A_component_that_throws_in_every_physics_step_never_stops_the_world()
    {
        using var w = PhysicsKit.World();
        PhysicsKit.Ground(w);
        w.CreateObject("Thrower").AddComponent<Thrower>();
        var box = PhysicsKit.Box(w, new Vector3(0f, 5f, 0f));
        // This is two seconds of simulated time; the box needs about one to fall 4.5 m and then
        // rests with its centre near 0.5.
        for (int i = 0; i < 100; i++) w.Frame(0.02f);
        Assert.InRange(box.Position.Y, 0.4f, 0.6f);
    }

    private sealed class Thrower : Component
    {
        protected override void OnPhysicsStep() => throw new InvalidOperationException("boom");
    }
}
