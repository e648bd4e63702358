using StbImageSharp;
using Velbrano.Engine.Raylib;

namespace Velbrano.Tests.Rendering;

/// <summary>
/// The sun's shadow keeps the casters that hold still in a map drawn once and the moving ones in a
/// map drawn every frame. Seen from above, a cube hanging still and a cube sliding along must both
/// throw their shadows on the ground once the still one's map is cached: the sliding one's shadow
/// where the cube is now and nowhere it was, the still one's where it always was.
/// </summary>
[Collection("Window")]
public sealed class CachedShadowWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velbrano-cached-shadow-").FullName;

    public void Dispose() => TempDirs.Remove(_dir);

    private const float Height = 3f;
    private static readonly Vector3 Sun = Vector3.Normalize(new Vector3(0.6f, -1f, 0f));
    private static readonly Vector3 Still = new(-6f, Height, 3f);
    private const float MoverStartX = -4f, MoverSpeed = 0.05f, MoverZ = -3f; // metres per frame

    private static Vector3 MoverAt(long frame) => new(MoverStartX + MoverSpeed * frame, Height, MoverZ);

    /// <summary>Where a cube's shadow falls on the ground: its centre followed along the sunlight down to y = 0.</summary>
    private static Vector3 ShadowOf(Vector3 centre) => centre + Sun * (centre.Y / -Sun.Y);

    private sealed record Run(ImageResult Image, Camera View, int StaticRendersAtCache, int StaticRendersAtEnd, int MovingAtEnd, long LastFrame, bool OneMap);

    // Bobbing cubes far apart: the moving casters then cover most of the map.
    private static readonly Vector3[] Crowd = { new(-14, Height, -9), new(14, Height, -9), new(-14, Height, 12), new(14, Height, 12) };

    private Run Shoot(int frames, bool crowd = false)
    {
        using var world = new World(new WorldOptions { Log = new Log(console: false) });
        MeshRenderer? mover = null;
        world.Scenes.Add("yard", w =>
        {
            var rs = w.Rendering;
            rs.Shadows = ShadowQuality.High;
            rs.ShadowDistance = 40;
            rs.SunDirection = Sun;
            rs.SunColor = Color.White; rs.SunIntensity = 1;
            rs.FogEnabled = false;
            var cam = w.CreateObject("cam").AddComponent<Camera>();
            cam.Clear = CameraClear.SolidColor; cam.ClearColor = new Color(0.2f, 0.4f, 0.9f);
            cam.Node.Position = new Vector3(0, 20, -2);
            cam.Node.LookAt(Vector3.Zero);
            Primitives.CreateObject(w, "ground", Primitives.Plane(80, 80), new Material("ground", new Color(0.8f, 0.8f, 0.8f)))
                .GetComponent<MeshRenderer>()!.CastShadows = false;
            var paint = new Material("paint", new Color(0.9f, 0.3f, 0.2f));
            Primitives.CreateObject(w, "still", Primitives.Cube(), paint).Node.Position = Still;
            mover = Primitives.CreateObject(w, "mover", Primitives.Cube(), paint).GetComponent<MeshRenderer>();
            mover!.Node.Position = MoverAt(0);
            if (crowd)
                foreach (var at in Crowd)
                    Primitives.CreateObject(w, "bobbing", Primitives.Cube(), paint).AddComponent<Bob>().Base = at;
        });
        string shot = Path.Combine(_dir, $"yard-{frames}.png");
        Camera? view = null;
        int atCache = -1, atEnd = -1, moving = -1;
        bool oneMap = false;
        long last = 0;
        using (var host = new RaylibHost(world, new WindowOptions { Frames = frames, ScreenshotPath = shot, FixedFrameTime = 1f / 60f, VSync = false, Audio = false }))
        {
            host.BeforeFrame = (w, n) =>
            {
                view ??= w.Rendering.MainCamera;
                if (mover != null) mover.Node.Position = MoverAt(n);
                last = n;
                // By now the still cube has held still long enough to be in the cached map.
                if (n == 45) atCache = host.Renderer.StaticShadowRenders;
                if (n > 0) { atEnd = host.Renderer.StaticShadowRenders; moving = host.Renderer.MovingCastersLastFrame; }
            };
            Assert.Equal(0, host.Run("yard"));
            atEnd = host.Renderer.StaticShadowRenders;
            moving = host.Renderer.MovingCastersLastFrame;
            oneMap = host.Renderer.OneShadowMapLastFrame;
        }
        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        return new Run(img, view!, atCache, atEnd, moving, last, oneMap);
    }

    /// <summary>Mean brightness (0 to 1) of a 5 × 5 patch around where a ground point shows.</summary>
    private static float ShadeAt(Run run, Vector3 ground)
    {
        var p = run.View.WorldToScreenPoint(ground, 1280, 720);
        float sum = 0; int n = 0;
        for (int y = (int)p.Y - 2; y <= (int)p.Y + 2; y++)
            for (int x = (int)p.X - 2; x <= (int)p.X + 2; x++)
            {
                int k = (y * run.Image.Width + x) * 4;
                sum += (run.Image.Data[k] + run.Image.Data[k + 1] + run.Image.Data[k + 2]) / (3f * 255f);
                n++;
            }
        return sum / n;
    }

    /// <summary>Moves up and down a little every frame.</summary>
    private sealed class Bob : Component
    {
        public Vector3 Base;
        private int _frame;
        protected override void OnFrame() => Node.Position = Base + new Vector3(0, 0.2f * MathF.Sin(_frame++ * 0.1f), 0);
    }

    [WindowFact]
    public void A_moving_casters_shadow_follows_it_and_a_still_casters_stays_once_cached()
    {
        var early = Shoot(70);
        var late = Shoot(150);
        foreach (var run in new[] { early, late })
        {
            float lit = ShadeAt(run, new Vector3(0, 0, 8));
            Assert.True(lit > 0.5f, $"the open ground should be sunlit, got {lit}");
            // The mover is drawn at the frame's position before the picture is taken.
            var now = ShadowOf(MoverAt(run.LastFrame));
            Assert.True(ShadeAt(run, ShadowOf(Still)) < lit * 0.75f, $"frame {run.LastFrame}: the still cube's shadow is gone ({ShadeAt(run, ShadowOf(Still))} against {lit})");
            Assert.True(ShadeAt(run, now) < lit * 0.75f, $"frame {run.LastFrame}: no shadow under the moving cube at {now} ({ShadeAt(run, now)} against {lit})");
            Assert.Equal(1, run.MovingAtEnd);
            Assert.True(run.StaticRendersAtCache > 0, "the static map was never drawn");
            Assert.Equal(run.StaticRendersAtCache, run.StaticRendersAtEnd);
        }
        // Where the mover's shadow was at the earlier picture, the later one shows open ground.
        var then = ShadowOf(MoverAt(early.LastFrame));
        float litLate = ShadeAt(late, new Vector3(0, 0, 8));
        Assert.True(ShadeAt(late, then) > litLate * 0.9f, $"the moving cube left a shadow behind at {then} ({ShadeAt(late, then)} against {litLate})");
    }

    [WindowFact]
    public void Moving_casters_spread_over_the_map_are_drawn_in_one_map_with_the_still_ones()
    {
        var run = Shoot(90, crowd: true);
        Assert.True(run.OneMap, "casters moving at the corners of the view should have put every caster into one map");
        float lit = ShadeAt(run, new Vector3(0, 0, 8));
        Assert.True(lit > 0.5f, $"the open ground should be sunlit, got {lit}");
        var shadows = new[] { ShadowOf(Still), ShadowOf(MoverAt(run.LastFrame)) }.Concat(Crowd.Select(c => ShadowOf(c with { Y = Height - 0.2f })));
        foreach (var at in shadows)
            Assert.True(ShadeAt(run, at) < lit * 0.75f, $"no shadow at {at} ({ShadeAt(run, at)} against {lit})");
        Assert.Equal(run.StaticRendersAtCache, run.StaticRendersAtEnd);
    }
}
