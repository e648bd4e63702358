using StbImageSharp;
using Velbrano.Engine.Raylib;

namespace Velbrano.Tests.Rendering;

/// <summary>
/// Many copies of one mesh, drawn together in the shadow pass and in the lit pass, must come out
/// lit the same with shadows on as with shadows off: the instanced shadow pass once left the mesh's
/// vertex layout pointing at its instance matrices, and the next draws of that mesh read garbage
/// normals and went black.
/// </summary>
[Collection("Window")]
public sealed class ShadowedInstancesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velbrano-instances-").FullName;

    public void Dispose() => TempDirs.Remove(_dir);

    // Spread sideways so no cube shades another; near ones inside the shadow reach, far ones beyond it.
    private static readonly Vector3[] Spots =
    {
        new(-3, 0.5f, 6), new(0, 0.5f, 9), new(3, 0.5f, 12), new(-8, 0.5f, 25), new(8, 0.5f, 35),
        new(-14, 0.5f, 55), new(14, 0.5f, 75), new(0, 0.5f, 90),
    };
    private static readonly Vector3 Lone = new(-1.5f, 0.5f, 16); // same mesh, another material: drawn on its own

    private (float[] shades, Camera view) Shoot(ShadowQuality quality, int instances)
    {
        using var world = new World(new WorldOptions { Log = new Log(console: false) });
        world.Scenes.Add("row", w =>
        {
            var rs = w.Rendering;
            rs.Shadows = quality;
            rs.ShadowDistance = 40;
            rs.SunDirection = new Vector3(0.2f, -0.8f, 0.6f); // from behind the camera: the faces it sees are sunlit
            rs.SunColor = Color.White; rs.SunIntensity = 1;
            rs.FogEnabled = false;
            var cam = w.CreateObject("cam").AddComponent<Camera>();
            cam.Clear = CameraClear.SolidColor; cam.ClearColor = new Color(0.2f, 0.4f, 0.9f);
            cam.Node.Position = new Vector3(0, 1.5f, 0);
            cam.Node.Rotation = Rotations.Euler(3, 0, 0);
            Primitives.CreateObject(w, "ground", Primitives.Plane(300, 300), new Material("ground", new Color(0.3f, 0.3f, 0.3f)))
                .GetComponent<MeshRenderer>()!.CastShadows = false;
            var cube = Primitives.Cube();
            var paint = new Material("paint", new Color(0.9f, 0.9f, 0.9f)) { Glossiness = 0 };
            for (int i = 0; i < instances; i++) Primitives.CreateObject(w, "cube", cube, paint).Node.Position = Spots[i];
            Primitives.CreateObject(w, "lone", cube, new Material("lone", new Color(0.9f, 0.9f, 0.9f))).Node.Position = Lone;
        });
        string shot = Path.Combine(_dir, $"row-{quality}-{instances}.png");
        Camera? view = null;
        using (var host = new RaylibHost(world, new WindowOptions { Frames = 3, ScreenshotPath = shot, FixedFrameTime = 1f / 60f, VSync = false, Audio = false }))
        {
            host.BeforeFrame = (w, _) => view ??= w.Rendering.MainCamera;
            Assert.Equal(0, host.Run("row"));
        }
        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        var shades = new float[instances + 1];
        for (int i = 0; i <= instances; i++)
        {
            // The middle of the face turned to the camera.
            var at = i < instances ? Spots[i] : Lone;
            var p = view!.WorldToScreenPoint(at - new Vector3(0, 0, 0.5f), 1280, 720);
            float sum = 0; int n = 0;
            for (int y = (int)p.Y - 1; y <= (int)p.Y + 1; y++)
                for (int x = (int)p.X - 1; x <= (int)p.X + 1; x++)
                {
                    int k = (y * img.Width + x) * 4;
                    sum += (img.Data[k] + img.Data[k + 1] + img.Data[k + 2]) / (3f * 255f);
                    n++;
                }
            shades[i] = sum / n;
        }
        return (shades, view!);
    }

    [WindowTheory]
    [InlineData(ShadowQuality.Low, 8)]
    [InlineData(ShadowQuality.High, 8)]
    public void Copies_of_one_mesh_near_and_far_are_lit_under_shadows_as_without_them(ShadowQuality quality, int instances)
    {
        var (off, _) = Shoot(ShadowQuality.Off, instances);
        var (on, _) = Shoot(quality, instances);
        for (int i = 0; i < on.Length; i++)
        {
            string which = i < instances ? $"cube {i} at {Spots[i]}" : $"the lone cube at {Lone}";
            Assert.True(off[i] > 0.35f, $"{which} should be lit without shadows, got {off[i]}");
            Assert.True(MathF.Abs(on[i] - off[i]) < 0.08f, $"{which}: {on[i]} with {quality} shadows against {off[i]} without");
        }
    }
}
