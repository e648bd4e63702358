using Velbrano.Game.Bike;

namespace Velbrano.Tests.Bike;

public class BikeGroundTests
{
    private static BikeRig Rolling(Action<BikeControl>? tune = null)
    {
        var r = BikeRig.Create(b => { b.bikeSetting.automaticGear = false; tune?.Invoke(b); });
        r.Bike.NeutralGear = false;
        r.Bike.currentGear = 2;
        r.SetSpeed(30f);
        return r;
    }

    private static readonly Vector3 Down2 = new(0f, -20000f, 0f);

    [Theory]
    // front on ground, back on ground, wheelie → push (twice) / angular drag / grounded / front axle extended
    [InlineData(false, false, 0f, true, 1f, false, true)]
    [InlineData(true, false, 0f, false, 10f, false, false)]
    [InlineData(false, true, 0f, false, 10f, true, true)]
    [InlineData(true, true, 0f, false, 10f, true, false)]
    [InlineData(true, true, 12f, false, 10f, true, true)]   // raised front: its contact is ignored
    public void Ground_and_air_branches_set_drag_grounded_and_the_push_down(bool front, bool back, float wheelie,
        bool push, float drag, bool grounded, bool frontExtended)
    {
        var r = Rolling();
        var ground = r.Ground("street");
        r.Bike.Wheelie = wheelie;
        BikeRig.SetContact(r.Front, front ? ground : null, r.WheelFront.Position - new Vector3(0f, 0.3f, 0f));
        BikeRig.SetContact(r.Back, back ? ground : null, r.WheelBack.Position - new Vector3(0f, 0.3f, 0f));
        r.Body.AngularDrag = 5f;
        r.StepWith(accel: 0.5f);
        Assert.Equal(push ? Down2 : Vector3.Zero, r.Body.PendingForce);
        Assert.Equal(push ? new Vector3(0f, 0.2f, 0f) : r.Bike.bikeSetting.shiftCentre, r.Body.CenterOfMass);
        Assert.Equal(drag, r.Body.AngularDrag);
        Assert.Equal(grounded, r.Bike.grounded);
        float start = r.Bike.wheels[0].startPos.Y;
        Assert.Equal(frontExtended ? start - 0.2f : start, r.AxleFront.LocalPosition.Y, 4);
        Assert.Equal(RigidbodyConstraints.FreezeRotationZ, r.Body.Constraints);
    }

    [Theory]
    // hit point height below the wheel node, in metres → axle local y (rest −0.2, travel 0.2, radius 0.3)
    [InlineData(0.3f, -0.2f)]    // wheel just touching: stays at rest
    [InlineData(0.2f, -0.1f)]    // ground closer: the axle rises
    [InlineData(-0.5f, 0f)]      // far into the ground: held at the top of the travel
    [InlineData(0.9f, -0.4f)]    // ground far below: held at full extension
    public void Axle_follows_the_ground_within_the_suspension_travel(float below, float expected)
    {
        var r = Rolling();
        var ground = r.Ground("street");
        BikeRig.SetContact(r.Front, ground, r.WheelFront.Position - new Vector3(0f, below, 0f));
        BikeRig.SetContact(r.Back, ground, r.WheelBack.Position - new Vector3(0f, below, 0f));
        r.StepWith(accel: 0.5f);
        Assert.Equal(expected, r.AxleFront.LocalPosition.Y, 4);
        Assert.Equal(expected, r.AxleBack.LocalPosition.Y, 4);
        // Only the height moves.
        Assert.Equal((0.05f, 0.7f), (r.AxleFront.LocalPosition.X, r.AxleFront.LocalPosition.Z));
    }

    [Fact]
    public void Crashed_bike_tumbles_freely_on_its_visual_wheel_colliders()
    {
        var r = Rolling();
        // The visual wheels get their colliders only after the ride has begun.
        r.StepWith(accel: 1f);
        r.Body.ClearPending();
        var frontCol = r.WheelFront.Object.AddComponent<SphereCollider>();
        var backCol = r.WheelBack.Object.AddComponent<SphereCollider>();
        var ground = r.Ground("street");
        BikeRig.SetContact(r.Back, ground, r.WheelBack.Position - new Vector3(0f, 0.3f, 0f));
        r.Bike.crash = true;
        r.StepWith(accel: 1f);
        Assert.Equal(RigidbodyConstraints.None, r.Body.Constraints);
        Assert.False(r.Front.Enabled);
        Assert.False(r.Back.Enabled);
        Assert.True(frontCol.Enabled && backCol.Enabled);
        // Its wheel colliders are off, so the bike counts as airborne. In the first crashed step the
        // back collider is still on while the front is handled, so only the back pushes down;
        // from the next step both do.
        Assert.False(r.Bike.grounded);
        Assert.Equal(new Vector3(0f, -10000f, 0f), r.Body.PendingForce);
        r.Body.ClearPending();
        r.StepWith(accel: 1f);
        Assert.Equal(Down2, r.Body.PendingForce);

        r.Body.ClearPending();
        r.Bike.crash = false;
        BikeRig.SetContact(r.Back, ground, r.WheelBack.Position - new Vector3(0f, 0.3f, 0f));
        BikeRig.SetContact(r.Front, ground, r.WheelFront.Position - new Vector3(0f, 0.3f, 0f));
        r.StepWith(accel: 1f);
        Assert.Equal(RigidbodyConstraints.FreezeRotationZ, r.Body.Constraints);
        Assert.Equal(r.Bike.bikeSetting.shiftCentre, r.Body.CenterOfMass);
        Assert.True(r.Front.Enabled && r.Back.Enabled);
        Assert.False(frontCol.Enabled || backCol.Enabled);
    }

    [Fact]
    public void Wheels_spin_with_their_rpm_about_x_and_wrap_at_360()
    {
        var r = Rolling();
        BikeRig.SetRpm(r.Front, 600f);   // 10 turns a second: 72 degrees a step
        BikeRig.SetRpm(r.Back, -300f);
        r.Bike.wheels[0].rotation = 300f;
        r.StepWith(accel: 0.5f);
        Assert.Equal(12f, r.Bike.wheels[0].rotation, 3);
        Assert.Equal(324f, r.Bike.wheels[1].rotation, 3);
        var e = Rotations.ToEuler(r.WheelFront.LocalRotation);
        Assert.Equal(12f, e.X, 2);
        Assert.Equal(0f, e.Y, 2);
    }

    [Fact]
    public void Skid_mark_component_follows_its_wheel_onto_and_off_the_ground()
    {
        var r = Rolling();
        var ground = r.Ground("street");
        var frontMarks = r.Front.Object.AddComponent<WheelSkidmarks>();
        var backMarks = r.Back.Object.AddComponent<WheelSkidmarks>();
        BikeRig.SetContact(r.Back, ground, r.WheelBack.Position - new Vector3(0f, 0.3f, 0f));
        r.StepWith(accel: 0.5f);
        Assert.False(frontMarks.Enabled);
        Assert.True(backMarks.Enabled);
    }
}
