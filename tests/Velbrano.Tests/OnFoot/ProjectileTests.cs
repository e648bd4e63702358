/*
 * Fires shots built from small templates into a bare world and checks where they fly, what ends
 * them and what they leave behind. Flat makes the world, Shot builds a template round one of three
 * motions (BulletShotC, DelayBulletMove, BulletSetParentC), and Fire or BulletStatus.Spawn puts a
 * shot into flight. Fire is enough where nobody owns the shot; Spawn also takes a shooter and its
 * power, which the attached, bomb and damage tests need. The tests then run frames and read
 * positions, IsAlive and effects found by name. Time limits are set against each shot's duration,
 * so that a wall and old age cannot be mistaken for each other.
 */
using Velbrano.Game.Action;
using Velbrano.Game.Platform.Kit;
using Velbrano.Tests.Engine;

namespace Velbrano.Tests.OnFoot;

public class ProjectileTests
{
    /// <summary>
    /// The box is 1 m thick with its centre at -0.5, so the ground's surface lies at y = 0. There
    /// is no player or camera, and shots at y = 1.5 fly clear of the floor.
    /// </summary>
    private static World Flat()
    {
        var w = OnFootRig.World();
        var g = w.CreateObject("Ground");
        g.Node.Position = new Vector3(0, -0.5f, 0);
        g.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
        return w;
    }

    /// <summary>A wall square to +Z at <paramref name="z"/>, <paramref name="thick"/> metres thick, tagged "Wall".</summary>
    private static SceneObject Wall(World w, float z, float thick = 0.2f)
    {
        // The wall stands from y = 0 to 3, so a shot at y = 1.5 meets it at mid-height. The near
        // face is at z minus half the thickness: z = 10.3 with 0.2 gives 10.2.
        var o = w.CreateObject("Wall");
        o.Tag = "Wall";
        o.Node.Position = new Vector3(0, 1.5f, z);
        o.AddComponent<BoxCollider>().Size = new Vector3(6, 3, thick);
        return o;
    }

    /// <summary>
    /// The effect object carries its template's name, which is how a test finds it with w.Find.
    /// </summary>
    private static Template Effect(World w, string name) => w.Templates.Add(name, world => world.CreateObject(name));

    /// <summary>A projectile template: rigid body, trigger sphere, settings, and the chosen motion.</summary>
    private static Template Shot<T>(World w, string name, Action<T> set, bool body = true, BombHit? bomb = null, Template? hitEffect = null) where T : Component, new() =>
        w.Templates.Add(name, world =>
        {
            // The collider is a trigger with a radius of 0.15, so a shot touches a wall when its
            // centre is still 0.15 m short of the face.
            var o = world.CreateObject(name);
            var c = o.AddComponent<SphereCollider>();
            c.Radius = 0.15f;
            c.IsTrigger = true;
            if (body) o.AddComponent<RigidBody>().UseGravity = false;
            var bs = o.AddComponent<BulletStatus>();
            bs.hitEffect = hitEffect;
            // Without a bomb argument the BulletStatus keeps the bomb setting it was made with.
            if (bomb != null) bs.bombHitSetting = bomb;
            set(o.AddComponent<T>());
            return o;
        });

    private static SceneObject Fire(World w, Template t, Vector3? at = null) => w.Instantiate(t, at ?? new Vector3(0, 1.5f, 0), Quaternion.Identity);

    [Fact]
    public void A_straight_shot_with_a_long_direction_flies_40_units_a_second_along_its_own_forward()
    {
        using var w = Flat();
        // The direction is deliberately not of unit length: 2 times the speed of 20 gives 40 units
        // a second, where a normalised direction would give 20. The quarter turn about Y makes the
        // shot's own forward the world's +X.
        var t = Shot<BulletShotC>(w, "Shot", s => { s.relativeDirection = new Vector3(0, 0, 2); s.Speed = 20f; s.duration = 5f; });
        var shot = w.Instantiate(t, new Vector3(0, 1.5f, 0), Rotations.Euler(0, 90, 0));
        // One frame runs before the start is noted, so the 60 frames that follow measure one
        // second of steady flight.
        OnFootRig.Frames(w, 1);
        var start = shot.Node.Position;
        OnFootRig.Frames(w, 60);
        var moved = shot.Node.Position - start;
        Assert.Equal(40f, moved.X, 1);
        Assert.Equal(0f, moved.Z, 3);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    public void A_fast_shot_does_not_pass_a_thin_wall_and_leaves_its_impact_there(int fps)
    {
        using var w = Flat();
        var spark = Effect(w, "Spark");
        // At 40 units a second the shot covers about 1.33 m in a frame at 30 fps and 0.67 m at 60,
        // both more than the wall's 0.2 m, so a check of end positions alone could miss it.
        var t = Shot<BulletShotC>(w, "Fast", s => { s.Speed = 40f; s.duration = 3f; }, hitEffect: spark);
        Wall(w, 10.3f, thick: 0.2f);
        var shot = Fire(w, t);
        // Two seconds at most, less than the duration of 3, so a shot that is gone by then was
        // ended by the wall.
        for (int i = 0; i < fps * 2 && shot.IsAlive; i++) w.Frame(1f / fps);
        Assert.False(shot.IsAlive);
        var fx = w.Find("Spark");
        Assert.NotNull(fx);
        // The near face is at 10.2. The upper bound allows 0.01 past it, so a spark inside or
        // behind the wall fails.
        Assert.InRange(fx!.Node.Position.Z, 9.9f, 10.21f);
    }

    [Fact]
    public void A_delayed_shot_hangs_for_its_delay_flies_for_its_duration_then_is_gone()
    {
        using var w = Flat();
        var t = Shot<DelayBulletMove>(w, "Delayed", s => { s.delay = 1f; s.duration = 1f; s.speed = 10f; });
        var shot = Fire(w, t);
        var move = shot.GetComponent<DelayBulletMove>()!;
        OnFootRig.Seconds(w, 0.95f);
        Assert.False(move.moving);
        Assert.Equal(0f, shot.Node.Position.Z, 3);
        // This brings the total to 1.5 s: 1 s of waiting and about 0.5 s of flight at 10 units a
        // second, so z should be near 5.
        OnFootRig.Seconds(w, 0.55f);
        Assert.True(move.moving);
        Assert.InRange(shot.Node.Position.Z, 4f, 6f);
        // The total is now 2.1 s, just past delay plus duration.
        OnFootRig.Seconds(w, 0.6f);
        Assert.False(shot.IsAlive);
    }

    [Fact]
    public void A_wall_ends_a_delayed_shot_while_it_still_waits()
    {
        using var w = Flat();
        var spark = Effect(w, "Spark");
        var t = Shot<DelayBulletMove>(w, "Delayed", s => { s.delay = 1f; s.duration = 1f; }, hitEffect: spark);
        // The wall reaches from z = 0 to 0.4, so the shot overlaps it from the moment it is made.
        // The check at 0.3 s falls well inside the delay of 1 s.
        Wall(w, 0.2f, thick: 0.4f);
        var shot = Fire(w, t);
        OnFootRig.Seconds(w, 0.3f);
        Assert.False(shot.IsAlive);
        Assert.NotNull(w.Find("Spark"));
    }

    /// <summary>
    /// Counted by the "Boom" template as it builds its object. It is static and outlives a test
    /// case, so each case must set it back to 0 first.
    /// </summary>
    private static int s_explosions;

    [Theory]
    [InlineData("shot", true)]
    [InlineData("delay", true)]
    [InlineData("parent", false)]
    public void The_bomb_goes_off_at_a_wall_only_for_the_shot_and_the_delayed_shot(string kind, bool explodes)
    {
        using var w = Flat();
        s_explosions = 0;
        var boom = w.Templates.Add("Boom", world => { s_explosions++; return world.CreateObject("Boom"); });
        var bomb = new BombHit { enable = true, bombEffect = boom, bombRadius = 3f };
        var shooter = w.CreateObject("Shooter");
        shooter.Node.Position = new Vector3(0, 1.5f, 0);
        Template t = kind switch
        {
            "shot" => Shot<BulletShotC>(w, "B", s => s.duration = 3f, bomb: bomb),
            "delay" => Shot<DelayBulletMove>(w, "B", s => { s.delay = 0.1f; s.duration = 3f; }, bomb: bomb),
            _ => Shot<BulletSetParentC>(w, "B", s => s.duration = 3f, bomb: bomb),
        };
        var shot = BulletStatus.Spawn(w, shooter, t, new Vector3(0, 1.5f, 0), Quaternion.Identity, 0);
        // The attached shot does not fly, so its shooter has to bring it to the wall. Two frames
        // run first, so that the shot is already following when the shooter jumps to z = 5, the
        // middle of the wall.
        if (kind == "parent")
        {
            OnFootRig.Frames(w, 2);
            shooter.Node.Position = new Vector3(0, 1.5f, 5f); // carries its blade into the wall
        }
        Wall(w, 5f, thick: 0.4f);
        // Half of the 3 s duration, so the shot's end is the wall's doing in all three cases, also
        // where no bomb goes off.
        OnFootRig.Seconds(w, 1.5f);
        Assert.False(shot.IsAlive);
        Assert.Equal(explodes ? 1 : 0, s_explosions);
    }

    [Fact]
    public void An_attached_shot_sits_at_its_shooters_z_moves_with_it_and_a_penetrating_one_passes_walls()
    {
        using var w = Flat();
        var spark = Effect(w, "Spark");
        var shooter = w.CreateObject("Shooter");
        shooter.Node.Position = new Vector3(0, 0, 5f);
        // Since penetrate is set, the wall must neither end the shot nor draw a spark from it.
        var t = Shot<BulletSetParentC>(w, "Aura", s => { s.duration = 1f; s.penetrate = true; }, hitEffect: spark);
        var aura = BulletStatus.Spawn(w, shooter, t, new Vector3(2f, 1f, 8f), Quaternion.Identity, 0);
        OnFootRig.Frames(w, 1);
        // Spawned at z = 8, the shot takes the shooter's z of 5 but keeps its own x and y.
        Assert.Equal(new Vector3(2f, 1f, 5f), aura.Node.Position);
        shooter.Node.Position = new Vector3(0, 0, 9f);
        // The wall covers z from 8.5 to 9.5 and x from -3 to 3, so the shot at (2, 1, 9) is inside
        // it.
        Wall(w, 9f, thick: 1f);
        OnFootRig.Seconds(w, 0.5f);
        Assert.True(aura.IsAlive);
        Assert.Equal(new Vector3(2f, 1f, 9f), aura.Node.Position);
        Assert.Null(w.Find("Spark"));
        OnFootRig.Seconds(w, 0.6f);
        Assert.False(aura.IsAlive);
    }

    [Fact]
    [ExpectLogError("has no rigid body")]
    public void A_shot_without_a_rigid_body_still_ends_after_its_duration()
    {
        using var w = Flat();
        // With no body the shot logs the expected error, yet it must still move and still time
        // out: alive at 0.3 s, gone by 0.7 s with a duration of 0.5.
        var t = Shot<BulletShotC>(w, "Bare", s => s.duration = 0.5f, body: false);
        var shot = Fire(w, t);
        OnFootRig.Seconds(w, 0.3f);
        Assert.True(shot.IsAlive);
        Assert.True(shot.Node.Position.Z > 3f);
        OnFootRig.Seconds(w, 0.4f);
        Assert.False(shot.IsAlive);
    }

    [Fact]
    public void A_child_keeps_the_damage_and_side_of_a_master_that_met_a_wall_before_the_child_first_ran()
    {
        using var w = Flat();
        var burst = w.Templates.Add("Burst", world =>
        {
            var o = world.CreateObject("Burst");
            // Zero here means that the 43 checked at the end can only have come from the master
            // shot.
            o.AddComponent<BulletStatus>().totalDamage = 0;
            o.AddComponent<BulletChildGetDamageC>();
            return o;
        });
        var t = Shot<BulletShotC>(w, "Bolt", s => { s.Speed = 30f; s.duration = 2f; }, hitEffect: burst);
        var enemy = w.CreateObject("Enemy");
        enemy.Tag = "Enemy";
        var bolt = BulletStatus.Spawn(w, enemy, t, new Vector3(0, 1.5f, 0), Quaternion.Identity, 33);
        // Read while the bolt is alive, because it is gone by the time the child is checked.
        int damage = bolt.GetComponent<BulletStatus>()!.totalDamage; // the template's own plus the shooter's 33
        Assert.Equal(43, damage);
        Wall(w, 3f);
        OnFootRig.Seconds(w, 0.5f);
        Assert.False(bolt.IsAlive);
        var child = w.Find("Burst")!.GetComponent<BulletStatus>()!;
        Assert.Equal(damage, child.totalDamage);
        Assert.Equal("Enemy", child.shooterTag);
    }
}
