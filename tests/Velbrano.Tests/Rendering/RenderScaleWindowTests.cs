using StbImageSharp;
using Velbrano.Engine.Raylib;

namespace Velbrano.Tests.Rendering;

/// <summary>
/// The 3D drawn at a lower resolution and stretched over the window: it must come out the right
/// way up, with its colours (a half-transparent surface included) as at full size, and the UI on
/// top must stay at the window's own resolution. The automatic scale must come down when the
/// frames are slow.
/// </summary>
[Collection("Window")]
public sealed class RenderScaleWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velbrano-scale-").FullName;

    public void Dispose() => TempDirs.Remove(_dir);

    private static readonly Color Sky = new(0.2f, 0.4f, 0.9f);
    private static readonly Vector3 RedCube = new(-2.2f, 1.6f, 8f), GlassAt = new(2.2f, -0.6f, 5f);
    // A UI panel whose left edge falls between two pixels of the half-size picture.
    private const int PanelX = 101, PanelY = 561, PanelW = 160, PanelH = 80;

    private static void Build(World w)
    {
        var cam = w.CreateObject("cam").AddComponent<Camera>();
        cam.Object.Tag = "MainCamera";
        cam.Clear = CameraClear.SolidColor; cam.ClearColor = Sky;
        w.Rendering.FogEnabled = false;
        w.Rendering.Shadows = ShadowQuality.Off;
        Primitives.CreateObject(w, "red", Primitives.Cube(), new Material("red", new Color(1f, 0f, 0f)) { Unlit = true }).Node.Position = RedCube;
        var glass = Primitives.CreateObject(w, "glass", Primitives.Cube(), new Material("glass", new Color(0f, 1f, 0f, 0.5f)) { Unlit = true, Transparent = true });
        glass.Node.Position = GlassAt;
        var canvas = w.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        var panel = w.CreateObject("panel", canvas.Node).AddComponent<Image>();
        panel.Color = Color.White;
        panel.Place(new Vector2(0, 0), new Vector2(PanelX, PanelY), new Vector2(PanelW, PanelH));
    }

    private (ImageResult img, Camera cam, float used) Shoot(string name, Action<RenderSettings> set, int frames = 3, Action<World, long>? before = null)
    {
        using var world = new World(new WorldOptions { Log = new Log(console: false) });
        world.Scenes.Add("scale", w => { Build(w); set(w.Rendering); });
        string shot = Path.Combine(_dir, name + ".png");
        Camera? cam = null;
        using (var host = new RaylibHost(world, new WindowOptions { Frames = frames, ScreenshotPath = shot, FixedFrameTime = 1f / 60f, VSync = false, Audio = false }))
        {
            host.BeforeFrame = (w, f) => { cam ??= w.Rendering.MainCamera; before?.Invoke(w, f); };
            Assert.Equal(0, host.Run("scale"));
        }
        return (ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha), cam!, world.Rendering.RenderScaleInUse);
    }

    private static Vector3 Pixel(ImageResult img, int x, int y)
    {
        int k = (y * img.Width + x) * 4;
        return new Vector3(img.Data[k], img.Data[k + 1], img.Data[k + 2]) / 255f;
    }

    private static Vector3 At(ImageResult img, Camera cam, Vector3 world)
    {
        var p = cam.WorldToScreenPoint(world - new Vector3(0, 0, 0.5f), img.Width, img.Height);
        return Pixel(img, (int)p.X, (int)p.Y);
    }

    [WindowFact]
    public void At_half_scale_the_3d_is_upright_keeps_its_colours_and_the_ui_stays_sharp()
    {
        var (full, cam, fullUsed) = Shoot("full", rs => rs.RenderScale = 1f);
        var (half, _, halfUsed) = Shoot("half", rs => rs.RenderScale = 0.5f);
        Assert.Equal(1f, fullUsed);
        Assert.Equal(0.5f, halfUsed, 2);
        Assert.Equal((1280, 720), (half.Width, half.Height));

        foreach (var (img, which) in new[] { (full, "full size"), (half, "half size") })
        {
            // The red cube sits up and to the left: a picture turned over would show sky there.
            var red = At(img, cam, RedCube);
            Assert.True(red.X > 0.9f && red.Y < 0.1f && red.Z < 0.1f, $"{which}: the red cube's face is {red}");
            // The panel's edge is a hard step between neighbouring window pixels.
            var inside = Pixel(img, PanelX + 1, PanelY + PanelH / 2);
            var outside = Pixel(img, PanelX - 2, PanelY + PanelH / 2);
            Assert.True(inside.X > 0.97f && inside.Y > 0.97f && inside.Z > 0.97f, $"{which}: inside the panel {inside}");
            Assert.True(Vector3.Distance(outside, new Vector3(Sky.r, Sky.g, Sky.b)) < 0.05f, $"{which}: beside the panel {outside}");
        }
        // The half-transparent cube blends over the sky the same way at both sizes.
        var glassFull = At(full, cam, GlassAt);
        var glassHalf = At(half, cam, GlassAt);
        Assert.True(Vector3.Distance(glassFull, glassHalf) < 0.05f, $"the glass is {glassFull} at full size, {glassHalf} at half size");
        Assert.True(glassFull.Y > 0.6f && glassFull.Z > 0.3f, $"the glass should mix green with the sky: {glassFull}");
    }

    [WindowFact]
    public void The_automatic_scale_comes_down_when_frames_run_over_their_time()
    {
        // Every frame takes 40 ms (the script sleeps): far over 1/60 s, so the 3D gets smaller.
        var (_, _, used) = Shoot("auto", rs => { rs.AutoRenderScale = true; rs.MinRenderScale = 0.5f; }, frames: 90,
            before: (_, _) => Thread.Sleep(40));
        Assert.True(used < 1f, $"the automatic scale stayed at {used}");
        Assert.True(used >= 0.5f, $"the automatic scale went under its floor: {used}");
    }
}
