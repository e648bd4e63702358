using System.Diagnostics;
using System.Numerics;
using Velbrano.Engine;
using Velbrano.Engine.Raylib;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RColor = Raylib_cs.Color;

namespace Velbrano.Benchmarks;

/// <summary>
/// The stress scene of the render figures: 500 lit meshes (five shapes, ten materials) on a
/// textured ground under a sun, fog and eight point lights, four particle systems holding about
/// 2,000 particles in all, and a full UI (HUD panel, texts, icons, six buttons, a GUI label).
/// Everything is in view, so culling saves nothing and both loops below draw the same.
/// </summary>
public static class StressScene
{
    /// <summary>
    /// Meshes equals Columns × Rows, so the grid has no gaps: the last index, 499, is column 24,
    /// row 19.
    /// </summary>
    public const int Meshes = 500, Columns = 25, Rows = 20, Lights = 8, ParticleSystems = 4, ParticlesEach = 500;
    public static readonly Vector3 CameraPosition = new(0, 14, -26);
    public static readonly Vector3 CameraTarget = new(0, 0, 18);

    public static Mesh[] Shapes() => new[]
    {
        Primitives.Cube(), Primitives.Sphere(0.6f, 16, 10), Primitives.Cylinder(0.45f, 1.2f, 16),
        Primitives.Capsule(0.35f, 1.3f, 8), Primitives.Torus(0.5f, 0.16f, 20, 10),
    };

    /// <summary>
    /// Meant for i from 0 to 9, where red runs from 0.3 to 0.93 and green from 0.8 down to 0.35, so
    /// the channels stay within 0 to 1.
    /// </summary>
    public static Color MaterialColor(int i) => new(0.3f + 0.07f * i, 0.8f - 0.05f * i, 0.25f + 0.06f * (i % 4));

    /// <summary>
    /// Columns / 2 is integer division (12), which centres the 25 columns on x = 0, from -25.2 to
    /// 25.2. For example, mesh 26 is column 1, row 1, at x = -23.1 and z = 2.2.
    /// </summary>
    public static Vector3 MeshPosition(int i) => new((i % Columns - Columns / 2) * 2.1f, 0.7f, (i / Columns) * 2.2f);

    /// <summary>
    /// Two rows of four: x is -18, -6, 6 or 18, and z is 6 for the first four lights and 24 for the
    /// rest. Light 5 is at (-6, 2.5, 24).
    /// </summary>
    public static Vector3 LightPosition(int i) => new((i % 4 - 1.5f) * 12f, 2.5f, 6f + (i / 4) * 18f);
    public static Color LightColor(int i) => i % 2 == 0 ? new Color(1f, 0.6f, 0.3f) : new Color(0.4f, 0.6f, 1f);

    public static Vector3 EmitterPosition(int i) => new((i - 1.5f) * 14f, 1f, 10f);

    /// <summary>
    /// Runs as the scene's load callback, so the shadow setting made here replaces an earlier one;
    /// RunEngine sets its own after loading.
    /// </summary>
    public static void Build(World world, Texture2D ground)
    {
        var rs = world.Rendering;
        rs.Shadows = ShadowQuality.Off;
        rs.FogStart = 30; rs.FogEnd = 160;
        var cam = world.CreateObject("cam").AddComponent<Camera>();
        cam.Object.Tag = "MainCamera";
        cam.Far = 300;
        cam.Node.Position = CameraPosition;
        cam.Node.LookAt(CameraTarget);

        var groundMat = new Material("ground", Color.White, ground) { MainTextureScale = new Vector2(40, 40) };
        Primitives.CreateObject(world, "ground", Primitives.Plane(200, 200), groundMat);
        var shapes = Shapes();
        var mats = Enumerable.Range(0, 10).Select(i => new Material("m" + i, MaterialColor(i)) { Glossiness = 0.4f }).ToArray();
        // Ten materials is a multiple of five shapes, so each material always meets the same
        // shape: material 7 is only seen on shape 2. That gives ten shape and material pairs of 50
        // meshes each.
        for (int i = 0; i < Meshes; i++)
            Primitives.CreateObject(world, "mesh" + i, shapes[i % shapes.Length], mats[i % mats.Length]).Node.Position = MeshPosition(i);
        for (int i = 0; i < Lights; i++)
        {
            var l = world.CreateObject("light" + i).AddComponent<Light>();
            // The range of 14 and the intensity of 1.5 are repeated as numbers in RunBare's light
            // arrays.
            l.Node.Position = LightPosition(i); l.Color = LightColor(i); l.Range = 14; l.Intensity = 1.5f;
        }
        for (int i = 0; i < ParticleSystems; i++)
        {
            var ps = world.CreateObject("ps" + i).AddComponent<ParticleSystem>();
            ps.Node.Position = EmitterPosition(i);
            ps.Node.Rotation = Rotations.Euler(-90, 0, 0);
            // 250 particles a second living 2 s settle at 500 per system. The ten spare places in
            // MaxParticles keep the cap from cutting into that figure.
            ps.EmissionRate = ParticlesEach / 2f; ps.StartLifetime = 2f; ps.Randomness = 0; ps.MaxParticles = ParticlesEach + 10;
            ps.ShapeAngle = 30; ps.StartSpeed = 3; ps.StartSize = 0.5f; ps.SimulationSpace = ParticleSpace.World;
            ps.StartColor = new Color(1f, 0.7f, 0.3f, 0.8f);
        }

        var canvas = world.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        var hud = world.CreateObject("hud", canvas.Node);
        hud.AddComponent<Panel>().Place(new Vector2(0, 0), new Vector2(20, 20), new Vector2(460, 150));
        for (int i = 0; i < 4; i++)
        {
            var t = world.CreateObject("text" + i, hud.Node).AddComponent<Text>();
            t.text = $"HUD line {i}: 123 km/h"; t.FontSize = 24; t.Alignment = TextAnchor.UpperLeft;
            t.Place(new Vector2(0, 0), new Vector2(60, 12 + i * 32), new Vector2(380, 30));
        }
        world.CreateObject("coin", hud.Node).AddComponent<Image>().Place(new Vector2(0, 0), new Vector2(14, 14), new Vector2(36, 36)).Object.GetComponent<Image>()!.SpriteName = "coin";
        for (int i = 0; i < 6; i++)
        {
            var b = world.CreateObject("button" + i, canvas.Node).AddComponent<Button>();
            b.Label = "Button " + i;
            b.Place(new Vector2(1, 0), new Vector2(-20, 20 + i * 76), new Vector2(220, 64));
        }
        world.CreateObject("label").AddComponent<StressLabel>();
    }
}

/// <summary>The stress scene's GUI label.</summary>
public sealed class StressLabel : Component
{
    protected override void OnGui() => World.Gui.Label(new Rect(20, World.Gui.ScreenHeight - 50, 400, 30), "GUI label in the stress scene");
}

/// <summary>
/// quick render: frames per second of the stress scene in the game's window host, against the
/// fair bare loop (<see cref="FairBareLoop"/>) drawing the same frame in the same window: the
/// same meshes with the same shader, grouped and instanced, nearest first, the same particle
/// quads and the UI's own drawing calls replayed, with none of the engine (no scene objects,
/// components, per-frame culling and sorting, UI layout or input). The engine's sky (sun disc and
/// clouds) is its own extra work: the figure without it is reported too. Best of three rounds,
/// engine and bare alternated, the load recorded. Needs a display: run under xvfb-run.
/// </summary>
public sealed class QuickRender : IQuickBenchmark
{
    private const int Warmup = 150, Measured = 300, Rounds = 3;

    public string Name => "render";

    public void Run(Action<string, double, string> report)
    {
        if (!RaylibHost.DisplayAvailable)
        {
            Console.Error.WriteLine("render: needs a display; run it as xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet run -c Release --project bench/Velbrano.Benchmarks -- quick render");
            return;
        }
        report("render.load_before", Load.Average(), "(1-minute load average)");
        var ground = ProceduralTextures.Grass();
        using var world = new World(new WorldOptions { Log = new Log(console: false), Seed = 1 });
        world.Scenes.Add("stress", w => StressScene.Build(w, ground));
        using var host = new RaylibHost(world, new WindowOptions { VSync = false, Audio = false, FixedFrameTime = 1f / 60f, Title = "render benchmark" });
        if (!host.Open()) throw new InvalidOperationException("The window did not open (see the log above); run the benchmark again.");
        world.LoadSceneNow("stress");
        double engine = 0, bare = 0, shadows = 0, bareShadows = 0, noSky = 0;
        int particles = 0, draws = 0;
        double allocated = 0;
        var cam = world.Rendering.MainCamera!;
        for (int r = 0; r < Rounds; r++)
        {
            world.Rendering.Shadows = ShadowQuality.Off;
            cam.Clear = CameraClear.Sky;
            var (fps, bytes) = Engine(host);
            engine = Math.Max(engine, fps); allocated = bytes;
            particles = host.Renderer.ParticlesLastFrame; draws = host.DrawCalls;
            var snap = SceneSnapshot.Take(world, host)!;
            bare = Math.Max(bare, FairBareLoop.Fps(snap, ShadowQuality.Off, Warmup / 2, Measured));
            // The engine's sky without its sun and clouds: a plain clear, as the bare loop's gradient costs about the same.
            cam.Clear = CameraClear.SolidColor;
            noSky = Math.Max(noSky, Engine(host).fps);
            cam.Clear = CameraClear.Sky;
            world.Rendering.Shadows = ShadowQuality.Low;
            shadows = Math.Max(shadows, Engine(host).fps);
            bareShadows = Math.Max(bareShadows, FairBareLoop.Fps(SceneSnapshot.Take(world, host)!, ShadowQuality.Low, Warmup / 2, Measured));
        }
        report("render.engine_fps", engine, "frames/s");
        report("render.bare_raylib_fps", bare, "frames/s (fair bare loop, same window)");
        report("render.ratio", engine / bare, "(engine / bare)");
        report("render.engine_fps_without_sun_and_clouds", noSky, "frames/s");
        report("render.engine_fps_with_low_shadows", shadows, "frames/s");
        report("render.bare_raylib_fps_with_low_shadows", bareShadows, "frames/s");
        report("render.ratio_with_low_shadows", shadows / bareShadows, "(engine / bare)");
        report("render.particles_drawn", particles, "particles");
        report("render.draw_calls", draws, "per frame");
        report("render.allocated", allocated, "bytes/frame (whole frame: world, UI and renderer)");
        report("render.load_after", Load.Average(), "(1-minute load average)");
    }

    private static (double fps, double allocated) Engine(RaylibHost host)
    {
        for (int i = 0; i < Warmup; i++) host.Step();
        // The stopwatch first: its own 40 bytes are not the frames'.
        var sw = new Stopwatch();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        for (int i = 0; i < Measured; i++) host.Step();
        double fps = Measured / sw.Elapsed.TotalSeconds;
        return (fps, (GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)Measured);
    }
}
