using Velbrano.Game.Content.OnFoot;
using Velbrano.Game.Platform.Kit;
using Velbrano.Tests.Engine;

namespace Velbrano.Tests.OnFoot;

/// <summary>Shots and their effects are taken from a pool again: a reused one must act exactly like a fresh one.</summary>
public class ReusedShotTests
{
    private static SceneObject Shaman(World w, Vector3 at)
    {
        var o = w.CreateObject("Caster");
        o.Tag = "Enemy";
        o.Node.Position = at;
        o.Node.Rotation = Rotations.Euler(0, 180, 0);
        return o;
    }

    private static SceneObject Fire(World w, SceneObject caster, int power) =>
        BulletStatus.Spawn(w, caster, w.Templates.Get(OnFootContent.DarkBolt), caster.Node.Position + new Vector3(0, 1.1f, 0), caster.Node.Rotation, power);

    [Fact]
    public void A_second_shot_from_the_pool_hits_and_damages_the_same_player_exactly_like_the_first()
    {
        using var w = OnFootRig.Arena();
        var st = OnFootRig.Player(w).GetComponent<CharacterStatus>()!;
        var caster = Shaman(w, new Vector3(0, 0, 6));
        var losses = new List<int>();
        var shots = new List<SceneObject>();
        var sparks = new List<SceneObject?>();
        for (int round = 0; round < 2; round++)
        {
            int hp = st.health;
            var shot = Fire(w, caster, 20);
            shots.Add(shot);
            for (int i = 0; i < 90 && shot.IsAlive; i++) w.Frame(TestWorld.Frame);
            Assert.False(shot.IsAlive);
            losses.Add(hp - st.health);
            sparks.Add(w.Find("HitSpark"));
            OnFootRig.Seconds(w, 1f); // the spark's life ends; it goes back too
        }
        Assert.Same(shots[0], shots[1]);
        Assert.True(losses[0] > 0);
        Assert.Equal(losses[0], losses[1]); // neither the shooter's power nor the hit list of the first use carried over
        Assert.NotNull(sparks[0]);
        Assert.Same(sparks[0], sparks[1]);
    }

    [Fact]
    public void A_shot_given_back_in_flight_leaves_no_trail_and_no_timer_to_the_next_one()
    {
        using var w = OnFootRig.Arena();
        var caster = Shaman(w, new Vector3(30, 0, 30)); // far from the player: it hits nothing
        var shot = Fire(w, caster, 0);
        var trail = shot.Node.Find("Trail")!.Object.GetComponent<ParticleSystem>()!;
        OnFootRig.Seconds(w, 1f);
        Assert.True(trail.ParticleCount > 0);
        w.Recycle(shot);
        Assert.Equal(0, trail.ParticleCount);

        var next = Fire(w, caster, 0);
        Assert.Same(shot, next);
        var start = next.Node.Position;
        Assert.Equal(caster.Node.Position + new Vector3(0, 1.1f, 0), start);
        OnFootRig.Seconds(w, 1f); // the first use's 1.6 s would have ended it by now
        Assert.True(next.IsAlive);
        Assert.InRange(Vector3.Distance(start, next.Node.Position), 11f, 13f); // 12 m/s from where it was fired
        OnFootRig.Seconds(w, 0.7f);
        Assert.False(next.IsAlive);
    }
}
