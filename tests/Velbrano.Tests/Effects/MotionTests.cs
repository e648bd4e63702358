/*
 * Checks the small motion components by stepping a headless world through frames of known length
 * and comparing the resulting transform, image, velocity, mesh or lifetime with a value worked out
 * by hand. One supplies a world with a single object, Turned reduces a rotation to angle and axis,
 * and Near compares vectors within a tolerance. Most cases add a component, set its fields before
 * the first frame and then run. The ShiftUV case runs no frames and relies on batches instead.
 */
using Velbrano.Game.Bike;
using Velbrano.Game.Effects;
using Velbrano.Tests.Engine;
using Velbrano.Tests.Physics;

namespace Velbrano.Tests.Effects;

public class MotionTests
{
    /// <summary>
    /// The caller owns the world and must dispose it, which is why the tests bind it again with a
    /// using declaration.
    /// </summary>
    private static (World world, SceneObject obj) One()
    {
        var w = TestWorld.Create();
        return (w, w.CreateObject("Prop"));
    }

    /// <summary>The angle turned from identity, in degrees, and its axis (in the parent's frame).</summary>
    private static (float angle, Vector3 axis) Turned(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // A quaternion and its negative are the same rotation. Keeping W at or above 0 picks the
        // short way round, so the angle stays within 180 degrees: 350 degrees reads as 10 about
        // the opposite axis.
        if (q.W < 0) q = Quaternion.Negate(q);
        // W is the cosine of half the angle, so 0.7071 gives 90 degrees. Without the clamp,
        // rounding slightly above 1 would make Acos return NaN.
        float angle = 2f * MathF.Acos(Math.Clamp(q.W, -1f, 1f)) * 180f / MathF.PI;
        var axis = new Vector3(q.X, q.Y, q.Z);
        // An unturned object has no axis, and normalising a zero vector would give NaN.
        return (angle, axis.LengthSquared() > 0 ? Vector3.Normalize(axis) : Vector3.Zero);
    }

    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// The string picks a case in the test's switch, so a new row needs a matching case there. The
    /// last column is the expected turn, not the rate that was set: the row "Rotate y 70" expects
    /// 10.
    /// </summary>
    public static TheoryData<string, Vector3, float> Spinners => new()
    {
        // component set-up, axis, degrees after one second
        { "Rotate default", Vector3.UnitZ, 20f },
        { "Rotate x 70", Vector3.UnitX, 70f },
        { "Rotate y 70", Vector3.UnitY, 10f },
        { "RotateObjectC default", Vector3.UnitY, 5f },
        { "RotateObjectC z 30", Vector3.UnitZ, 30f },
        { "SOmobileFX_Rotate x 45", Vector3.UnitX, 45f },
    };

    [Theory]
    [MemberData(nameof(Spinners))]
    public void Spinners_turn_at_their_rates_about_their_local_axes(string setup, Vector3 axis, float degrees)
    {
        var (w, o) = One();
        using var _ = w;
        // Tilted, so a spin about the world's axes would show.
        var parent = w.CreateObject("Tilt");
        parent.Node.Rotation = Rotations.Euler(40, 25, 10);
        // Keeping the local transform leaves the object at identity relative to the tilted parent,
        // so LocalRotation afterwards holds the spin alone.
        o.Node.SetParent(parent.Node, keepWorld: false);
        switch (setup)
        {
            case "Rotate default": o.AddComponent<Rotate>(); break;
            // The default spin about z must be switched off, or the measured axis would be a mix
            // of x and z.
            case "Rotate x 70": o.AddComponent<Rotate>().angleXPerSecond = 70f; o.GetComponent<Rotate>()!.angleZPerSecond = 0; break;
            case "Rotate y 70": o.AddComponent<Rotate>().angleYPerSecond = 70f; o.GetComponent<Rotate>()!.angleZPerSecond = 0; break;
            case "RotateObjectC default": o.AddComponent<RotateObjectC>(); break;
            // RotateObjectC turns about y by default, so that rate is cleared before z is tested.
            case "RotateObjectC z 30": var r = o.AddComponent<RotateObjectC>(); r.rotateY = 0; r.rotateZ = 30f; break;
            case "SOmobileFX_Rotate x 45": o.AddComponent<SOmobileFX_Rotate>().rotation = new Vector3(45f, 0, 0); break;
        }
        // Four quarter seconds make one second, so the angle equals the rate per second.
        HeadlessHost.RunFrames(w, 4, 0.25f);
        var (angle, turnedAbout) = Turned(o.Node.LocalRotation);
        Assert.Equal(degrees, angle, 2);
        Near(axis, turnedAbout);
    }

    [Fact]
    public void GroundRotate_turns_about_the_world_vertical_even_when_the_object_is_tilted()
    {
        var (w, o) = One();
        using var _ = w;
        o.Node.Rotation = Rotations.Euler(30, 0, 0);
        var before = o.Node.Rotation;
        o.AddComponent<GroundRotate>();
        HeadlessHost.RunFrames(w, 8, 0.25f); // 2 s → 10°
        // After times the inverse of before gives the turn in world axes. The opposite order would
        // give it in the object's own axes, where the vertical is tilted by 30 degrees.
        var delta = o.Node.Rotation * Quaternion.Inverse(before);
        var (angle, axis) = Turned(delta);
        Assert.Equal(10f, angle, 2);
        Near(Vector3.UnitY, axis);
    }

    [Fact]
    public void UpDownObjectC_rises_five_frames_then_sinks_five_with_quarter_second_frames()
    {
        var (w, o) = One();
        using var _ = w;
        o.AddComponent<UpDownObjectC>();
        var heights = new List<float>();
        // Frames run one at a time so that each height is recorded. The eleventh shows the cycle
        // starting again from 0.
        for (int i = 0; i < 11; i++) { HeadlessHost.RunFrames(w, 1, 0.25f); heights.Add(o.Node.Position.Y); }
        // Each step is 1.25, or 5 units a second over 0.25 s. Rounding to three places hides
        // accumulated float error.
        Assert.Equal([1.25f, 2.5f, 3.75f, 5f, 6.25f, 5f, 3.75f, 2.5f, 1.25f, 0f, 1.25f], heights.Select(h => MathF.Round(h, 3)));
    }

    [Fact]
    public void SOmobileFX_MoveBy_moves_in_local_axes()
    {
        var (w, o) = One();
        using var _ = w;
        o.Node.Rotation = Rotations.Euler(0, 90, 0); // local +z is world +x
        o.AddComponent<SOmobileFX_MoveBy>().moveby = new Vector3(0, 0, 2);
        HeadlessHost.RunFrames(w, 4, 0.25f);
        // Two units a second for one second along local z. Movement in world axes would end at (0,
        // 0, 2).
        Near(new Vector3(2, 0, 0), o.Node.Position);
    }

    [Fact]
    public void MoveImage_moves_and_grows_at_its_rates_without_overshooting()
    {
        var (w, o) = One();
        using var _ = w;
        var img = o.AddComponent<Image>();
        // Starting from zero makes the way to the 100 by 100 target a diagonal of 141.4.
        img.SizeDelta = Vector2.Zero;
        var m = o.AddComponent<MoveImage>();
        m.onScaling = true;
        HeadlessHost.RunFrames(w, 4 * 28, 0.25f); // 28 s: 140 of the 141.4 diagonal
        // 140 along the diagonal is about 98.99 on each axis, so the size is close to the target
        // but not there yet.
        Assert.True(img.SizeDelta.X < 100f && img.SizeDelta.X > 98.9f, $"size {img.SizeDelta}");
        HeadlessHost.RunFrames(w, 2, 0.25f);
        // Half a second more would cover 2.5 with only about 1.4 left, so the size must land
        // exactly on the target.
        Assert.Equal(new Vector2(100, 100), img.SizeDelta);

        // The destination's z counts in the distance (3-4-5 here) but is dropped from the position.
        m.onMoving = true;
        m.destinationPosition = new Vector3(0, 30, 40);
        m.speed = 25f;
        HeadlessHost.RunFrames(w, 1, 1f);
        // The distance is 50 and the step 25, so half the way is covered: y = 15, while the 20 on
        // z is dropped.
        Assert.True(Vector2.Distance(new Vector2(0, 15), img.AnchoredPosition) < 1e-4f, $"at {img.AnchoredPosition}");
        // Each frame starts again from z = 0, so the z part never shrinks: the image creeps up to y = 30 without passing it.
        HeadlessHost.RunFrames(w, 10, 1f);
        // The gap in y shrinks by a factor each frame: 15, then 6.22, then 2.38, later by about
        // 0.375 a time. After these ten frames it is near 0.001, inside the range.
        Assert.InRange(img.AnchoredPosition.Y, 29.99f, 30f);
        Assert.Equal(0f, img.AnchoredPosition.X);
    }

    [Fact]
    public void AutoAddForce_pushes_its_body_once_along_its_local_direction_and_needs_a_body()
    {
        using var w = TestWorld.Create();
        var body = PhysicsKit.Ball(w, new Vector3(0, 5, 0));
        // Without gravity the push is the only source of velocity.
        body.UseGravity = false;
        body.Object.Node.Rotation = Rotations.Euler(0, 90, 0); // local −z is world −x
        var push = body.Object.AddComponent<AutoAddForce>();
        push.force = 50f;
        var lone = w.CreateObject("No body").AddComponent<AutoAddForce>();
        // Ten steps are run although one is enough for the push: a force applied at each step
        // would reach about 10 m/s instead of 1.
        HeadlessHost.RunFrames(w, 10, 0.02f);
        // 50 N on 1 kg for one 0.02 s step: 1 m/s.
        Near(new Vector3(-1, 0, 0), body.Velocity, 0.02f);
        // The object without a body went through the same frames and must simply have no target.
        Assert.Null(lone.target);
    }

    [Fact]
    public void AutoSetRotation_sets_world_angles_under_a_turned_parent()
    {
        var (w, o) = One();
        using var _ = w;
        var parent = w.CreateObject("Parent");
        parent.Node.Rotation = Rotations.Euler(0, 45, 0);
        o.Node.SetParent(parent.Node, keepWorld: false);
        o.AddComponent<AutoSetRotation>().rotationSet = new Vector3(0, 90, 0);
        HeadlessHost.RunFrames(w, 1);
        // Had the angles been applied locally, the parent's 45 degrees would be added and the
        // world angle would be 135.
        Assert.True(Rotations.Angle(Rotations.Euler(0, 90, 0), o.Node.Rotation) < 0.01f);
    }

    [Fact]
    public void ShiftUV_on_two_objects_sharing_a_mesh_shifts_each_once_and_leaves_the_shared_mesh()
    {
        using var w = TestWorld.Create();
        var shared = Primitives.Plane(1, 1);
        var original = shared.Uv.ToArray();
        MeshRenderer Tile(string name, float u)
        {
            // The offsets are set after AddComponent but before the batch closes on return. The
            // callers then find the mesh already shifted without running a frame.
            using var batch = w.Batch();
            var o = w.CreateObject(name);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = shared;
            var s = o.AddComponent<ShiftUV>();
            s.U_Offset = u;
            s.V_Offset = 0.25f;
            return r;
        }
        var a = Tile("a", 0.5f);
        var b = Tile("b", 0.125f);
        // Both tiles started from this mesh. It must stay unchanged, or the second tile would
        // carry the first one's shift as well.
        Assert.Equal(original, shared.Uv);
        Assert.Equal(original.Select(v => v + new Vector2(0.5f, 0.25f)), a.Mesh!.Uv);
        Assert.Equal(original.Select(v => v + new Vector2(0.125f, 0.25f)), b.Mesh!.Uv);

        // Random shifts stay in [0, 1].
        using var batch2 = w.Batch();
        var o = w.CreateObject("r");
        var rr = o.AddComponent<MeshRenderer>();
        rr.Mesh = shared;
        var rs = o.AddComponent<ShiftUV>();
        rs.random_U = rs.random_V = true;
        // Closed by hand because the assertions below need the shifted mesh while still inside the
        // scope of the using declaration.
        batch2.Dispose();
        // The shift is read from the first vertex, as the difference from its original coordinate.
        var d = rr.Mesh!.Uv[0] - original[0];
        Assert.InRange(d.X, 0f, 1f);
        Assert.InRange(d.Y, 0f, 1f);
    }

    [Fact]
    public void Unparent_keeps_the_object_across_scene_loads_until_the_player_is_gone()
    {
        using var w = TestWorld.Create();
        // Assigned inside the scene builder, so it stays null until scene A is loaded.
        SceneObject? player = null;
        w.Scenes.Add("A", world =>
        {
            player = world.CreateObject("Hero");
            player.Tag = "Player";
            world.KeepAcrossScenes(player);
            var holder = world.CreateObject("Holder");
            holder.Node.Position = new Vector3(3, 0, 0);
            var fx = world.CreateObject("Aura", holder.Node);
            fx.Node.LocalPosition = new Vector3(0, 1, 0);
            fx.AddComponent<Unparent>();
        });
        // An empty scene, so whatever is alive after loading it was carried over from A.
        w.Scenes.Add("B", _ => { });
        w.LoadSceneNow("A");
        HeadlessHost.RunFrames(w, 2);
        var aura = w.Find("Aura")!;
        Assert.Null(aura.Node.Parent);
        // The holder's (3, 0, 0) plus the local (0, 1, 0): detaching must keep the place in the
        // world.
        Near(new Vector3(3, 1, 0), aura.Node.Position);
        Assert.Same(player, aura.GetComponent<Unparent>()!.player);

        w.LoadScene("B");
        HeadlessHost.RunFrames(w, 2);
        Assert.True(aura.IsAlive);
        // The player is the only thing removed here, so the aura's end must follow from it.
        w.Destroy(player);
        HeadlessHost.RunFrames(w, 2);
        Assert.False(aura.IsAlive);
    }

    [Fact]
    public void ShakeCameraC_shakes_the_main_follow_camera_and_is_harmless_without_one()
    {
        using var w = TestWorld.Create();
        // Nothing is asserted for this one; its frame only has to complete without a camera.
        w.CreateObject("Shaker, no camera").AddComponent<ShakeCameraC>();
        HeadlessHost.RunFrames(w, 1);
        var cam = w.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>();
        var follow = cam.AddComponent<FollowCamera>();
        var s = w.CreateObject("Spawned effect").AddComponent<ShakeCameraC>();
        s.shakeDuration = 0.5f;
        HeadlessHost.RunFrames(w, 1, 0.1f);
        // One 0.1 s frame leaves 0.5 or 0.4 s, depending on whether the camera already counted
        // that frame down. The range accepts both.
        Assert.InRange(follow.ShakeTimeLeft, 0.35f, 0.5f);
    }
}
