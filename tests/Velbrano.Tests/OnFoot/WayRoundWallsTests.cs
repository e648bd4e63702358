/*
 * Sets a walker and the hero on opposite sides of a gated wall and checks both the arrival and the
 * path taken. OnFootRig.Arena supplies the floor, camera and hero at z = -5; the test adds the
 * wall boxes, a Probe and one walker near z = 5. Once the navigation bake is done, frames run
 * until the walker has arrived or 15 seconds have passed. Probe collects positions at every
 * physics step meanwhile, and ToWall measures them against the same Walls table from which the
 * colliders were built.
 */
using Velbrano.Game.Action;
using Velbrano.Game.Content.OnFoot;
using Velbrano.Game.Platform.Kit;
using Velbrano.Tests.Engine;

namespace Velbrano.Tests.OnFoot;

/// <summary>
/// On foot, a wall with one gate stands between the hero and the others: an enemy, a companion
/// and a monster brought back at a spawn point all get to the hero through the gate, and at no
/// physics step does any of them stand in the wall.
/// </summary>
public class WayRoundWallsTests
{
    // The wall runs along z = 0 from x = -20 to 20 with a 3 m gate from x = 8 to 11.
    private static readonly (Vector3 centre, Vector3 size)[] Walls =
    {
        (new Vector3(-6f, 1.3f, 0f), new Vector3(28f, 2.6f, 0.6f)),
        (new Vector3(15.5f, 1.3f, 0f), new Vector3(9f, 2.6f, 0.6f)),
    };

    /// <summary>
    /// Samples at physics steps rather than after frames, so that a brief cut through the wall
    /// between two frames is also seen.
    /// </summary>
    private sealed class Probe : Component
    {
        public readonly List<(SceneObject who, Vector3 at)> Samples = new();
        public readonly List<SceneObject> Watch = new();
        protected override void OnPhysicsStep()
        {
            // The search is repeated at each step because the respawned monster does not exist at
            // the start. Contains keeps a fighter from being listed, and so sampled, twice.
            foreach (var o in World.Objects)
                if (!o.IsDestroyed && o.GetComponent<FighterAI>() != null && !Watch.Contains(o)) Watch.Add(o);
            foreach (var o in Watch) if (o.IsAlive) Samples.Add((o, o.Node.Position));
        }
    }

    /// <summary>
    /// Distance on the ground from a point to the nearest wall box, 0 inside one. In the middle of
    /// the gate, at x = 9.5 and z = 0, the left box gives |9.5 + 6| - 14 = 1.5 and the right one
    /// |9.5 - 15.5| - 4.5 = 1.5.
    /// </summary>
    private static float ToWall(Vector3 p) => Walls.Min(w =>
    {
        float dx = MathF.Max(MathF.Abs(p.X - w.centre.X) - w.size.X / 2f, 0f), dz = MathF.Max(MathF.Abs(p.Z - w.centre.Z) - w.size.Z / 2f, 0f);
        return MathF.Sqrt(dx * dx + dz * dz);
    });

    [Theory]
    [InlineData("enemy")]
    [InlineData("companion")]
    [InlineData("respawned")]
    public void They_reach_the_hero_through_the_gate(string who)
    {
        using var w = OnFootRig.Arena(new Vector3(0f, 0f, -5f));
        foreach (var (c, s) in Walls)
        {
            var o = w.CreateObject("Wall");
            o.Tag = "Wall";
            o.Node.Position = c;
            o.AddComponent<BoxCollider>().Size = s;
        }
        var player = OnFootRig.Player(w);
        var st = player.GetComponent<CharacterStatus>()!;
        // Enough health to outlast the fight, since the enemy cases need the hero hit but alive.
        st.maxHealth = st.health = 100000;
        // Added before the walker, so its path is recorded from the start.
        var probe = w.CreateObject("Probe").AddComponent<Probe>();
        var behind = new Vector3(0f, 0f, 5f);
        SceneObject? walker = null;
        switch (who)
        {
            case "enemy":
                walker = w.Instantiate(OnFootContent.Goblin, behind, Rotations.Euler(0f, 180f, 0f));
                break;
            case "companion":
                walker = w.Instantiate(OnFootContent.Golem, behind, Quaternion.Identity);
                walker.GetComponent<AllyAI>()!.master = player.Node;
                break;
            case "respawned":
                var point = w.CreateObject("SpawnPoint");
                point.Tag = "SpawnPoint";
                point.Node.Position = behind;
                var r = w.CreateObject("Respawn").AddComponent<RespawnMonsterC>();
                r.enemy = w.Templates.Get(OnFootContent.Goblin);
                r.delay = 0.2f;
                r.randomPoint = 0.5f;
                break;
        }
        // The respawn delay of 0.2 s is 12 frames, so 20 leave room for the monster to appear.
        // Single then fails unless there is exactly one enemy.
        OnFootRig.Frames(w, who == "respawned" ? 20 : 1);
        walker ??= w.FindAllWithTag("Enemy").Single();
        // The straight way is through the wall.
        Assert.True(walker.Node.Position.Z > 2f);
        // Waits until the walls are in the navigation data; a walker sent off earlier could be
        // steered by a map without them.
        Assert.True(w.Navigation.WaitForBake(TimeSpan.FromSeconds(20)));
        int hp = st.health;
        bool there = false;
        for (int f = 0; f < 60 * 15 && !there; f++)
        {
            w.Frame(TestWorld.Frame);
            var d = walker.Node.Position - player.Node.Position;
            d.Y = 0f;
            // An enemy must come within 2.2 m and also have hurt the hero; a companion only has to
            // come within 3 m of its master.
            there = d.Length() < (who == "companion" ? 3f : 2.2f) && (who == "companion" || st.health < hp);
        }
        Assert.True(there, $"{who} at {walker.Node.Position}, hero at {player.Node.Position}, hero's health {st.health} of {hp}");
        var r0 = walker.GetComponent<CharacterController>()!.Radius;
        // The filter keeps the samples in time order, which the pairing of neighbours below relies
        // on to find the step across z = 0.
        var mine = probe.Samples.Where(s => s.who == walker).ToList();
        Assert.NotEmpty(mine);
        // The walker's centre must stay about its own radius away from the wall, with 5 cm allowed
        // for contact.
        Assert.All(mine, s => Assert.True(ToWall(s.at) >= r0 - 0.05f, $"{who} in the wall at {s.at}"));
        // It came through the gate.
        var crossing = mine.Zip(mine.Skip(1)).First(p => p.First.at.Z > 0f && p.Second.at.Z <= 0f);
        Assert.InRange(crossing.First.at.X, 8f, 11f);
    }
}
