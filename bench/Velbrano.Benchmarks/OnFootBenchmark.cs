using Velbrano.Engine;
using Velbrano.Game.Action;
using Velbrano.Game.Content.OnFoot;
using Velbrano.Game.Platform.Kit;

namespace Velbrano.Benchmarks;

/// <summary>
/// The on-foot frame under load: 25 goblins and 25 stone golems fighting in pairs on open ground
/// (walking, winding up, striking, flinching, all animated by clips), and 200 fire bolts in flight
/// above them, each sweeping its path every frame.
/// </summary>
public static class OnFootScene
{
    public const int Fighters = 50, Projectiles = 200;

    public static World Build() => Build(Fighters, Projectiles);

    /// <summary>
    /// <paramref name="fighters"/> characters (half goblins, half golems, in pairs 8 m apart, so
    /// the crowd keeps its density as it grows) and <paramref name="projectiles"/> bolts in flight.
    /// </summary>
    public static World Build(int fighters, int projectiles)
    {
        var world = new World(new WorldOptions { Log = new Log(console: false), Seed = 7 });
        OnFootContent.Register(world);
        var g = world.CreateObject("Ground");
        g.Node.Position = new System.Numerics.Vector3(0, -0.5f, 0);
        g.AddComponent<BoxCollider>().Size = new System.Numerics.Vector3(400, 1, 400);
        var bolt = world.Templates.Add("BenchBolt", w =>
        {
            var o = w.CreateObject("BenchBolt");
            var c = o.AddComponent<SphereCollider>();
            c.Radius = 0.2f;
            c.IsTrigger = true;
            o.AddComponent<RigidBody>().UseGravity = false;
            o.AddComponent<BulletStatus>();
            var shot = o.AddComponent<BulletShotC>();
            shot.Speed = 18f;
            shot.duration = 1e6f;
            return o;
        });
        int across = Math.Max(5, (int)MathF.Ceiling(MathF.Sqrt(fighters / 2f)));
        for (int i = 0; i < fighters / 2; i++)
        {
            float x = (i % across) * 8f - 16f, z = (i / across) * 8f - 16f;
            Fighter(world, OnFootContent.Goblin, new System.Numerics.Vector3(x, 0, z - 1.5f));
            Fighter(world, OnFootContent.Golem, new System.Numerics.Vector3(x, 0, z + 1.5f));
        }
        // The bolts circle high above the fight: each flies its own heading and turns a little every frame.
        for (int i = 0; i < projectiles; i++)
        {
            var o = world.Instantiate(bolt, new System.Numerics.Vector3((i % 20) * 3f - 30f, 25f + (i / 20), (i / 20) * 3f - 15f),
                Rotations.Euler(0, i * 37f, 0));
            o.AddComponent<Circler>();
        }
        for (int i = 0; i < 240; i++) world.Frame(1f / 60f); // everyone engaged, caches warm
        return world;
    }

    private static void Fighter(World w, string template, System.Numerics.Vector3 at)
    {
        var o = w.Instantiate(template, at, System.Numerics.Quaternion.Identity);
        var st = o.GetComponent<CharacterStatus>()!;
        st.maxHealth = st.health = 1_000_000_000; // they fight on for ever
        st.corpseTime = 1e6f;
    }
}

/// <summary>Turns a bolt slowly so that it stays over the arena.</summary>
public sealed class Circler : Component
{
    protected override void OnFrame() => Node.Rotation = Node.Rotation * System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, 0.9f * Time.Delta);
}

/// <summary>
/// quick onfoot: one frame of 50 fighting characters and 200 projectiles in flight, and its
/// allocations; then crowds of 50, 100 and 200 fighters alone, with the frame's cost per fighter
/// (flat when a fighter's work does not grow with the crowd).
/// </summary>
public sealed class QuickOnFoot : IQuickBenchmark
{
    public string Name => "onfoot";

    public void Run(Action<string, double, string> report)
    {
        using var world = OnFootScene.Build();
        Action frame = () => world.Frame(1f / 60f);
        report("onfoot.frame_50_fighters_200_projectiles", QuickRunner.MedianMs(frame, 60), "ms/frame");
        report("onfoot.allocated", QuickRunner.BytesPerCall(frame, 600), "bytes/frame");
        int strikes = 0;
        foreach (var s in world.FindObjectsOfType<CharacterStatus>()) if (s.health < s.maxHealth) strikes++;
        report("onfoot.fighters_hit", strikes, "of 50");

        foreach (int n in new[] { 50, 100, 200 })
        {
            using var crowd = OnFootScene.Build(n, 0);
            double ms = QuickRunner.MedianMs(() => crowd.Frame(1f / 60f), 30);
            report($"onfoot.frame_{n}_fighters", ms, "ms/frame");
            report($"onfoot.per_fighter_{n}", ms * 1000.0 / n, "us/fighter");
        }
    }
}
