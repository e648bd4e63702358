using StbImageSharp;
using Velbrano.Engine.Raylib;
using Velbrano.Game.Bike;
using Velbrano.Game.Content;
using Velbrano.Tests.Rendering;

namespace Velbrano.Tests.Bike;

[Collection("Window")]
public sealed class BikeTestWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velbrano-biketest-").FullName;

    public void Dispose() => TempDirs.Remove(_dir);

    [WindowFact]
    public void Riding_ground_in_motion_shows_the_bike_leaning_into_a_turn_raising_dust_on_dirt()
    {
        using var world = new World(new WorldOptions { Log = new Log(console: false), Seed = 3 });
        GameContent.Register(world);
        // VELBRANO_KEEP_SHOT names a file to keep the picture in, for a look by eye.
        string path = Environment.GetEnvironmentVariable("VELBRANO_KEEP_SHOT") is { Length: > 0 } keep ? keep : Path.Combine(_dir, "biketest.png");
        const int frames = 100;
        BikeControl? bike = null;
        using (var host = new RaylibHost(world, new WindowOptions { Frames = frames, ScreenshotPath = path, FixedFrameTime = 1f / 60f, VSync = false, Audio = false }))
        {
            Assert.True(host.Open());
            host.BeforeFrame = (w, f) =>
            {
                if (f == 1)
                {
                    // Put the road bike on the dirt patch, already rolling.
                    bike = w.FindObjectsOfType<BikeControl>().Single(b => b.activeControl);
                    bike.Node.Position = new Vector3(-36f, Bikes.RideHeight(Bikes.Get(Bikes.Road)), 42f);
                    bike.Node.Rotation = Quaternion.Identity;
                    bike.GetComponent<RigidBody>()!.Velocity = new Vector3(0f, 0f, 14f);
                    bike.currentGear = 2; // rolling already: not the reverse gear a standing bike starts in
                    var cam = w.FindObjectOfType<BikeCamera>()!;
                    cam.Node.Position = bike.Node.Position + new Vector3(0f, 2.5f, -5f);
                    cam.Node.Rotation = Rotations.Euler(20f, 0f, 0f);
                }
                w.Input.SetVirtualAxis("Vertical", 0.7f);
                w.Input.SetVirtualAxis("Horizontal", f > 30 ? 0.8f : 0f);
            };
            Assert.Equal(0, host.Run(BikeTestSceneBuilder.SceneName));
        }
        Assert.NotNull(bike);
        // The body leans into the right-hand turn, and the back wheel's dust is in the air.
        float lean = Rotations.ToEuler(bike!.bikeSetting.MainBody!.LocalRotation).Z;
        lean = Rotations.Wrap360(lean + 180f) - 180f;
        Assert.True(lean < -5f, $"lean {lean:0.0} degrees at speed {bike.speed:0.0}, steer {bike.steer:0.00}, steer2 {bike.steer2:0.0}");
        var dust = bike.Particle[1]!.GetComponentInChildren<ParticleSystem>()!;
        Assert.True(dust.ParticleCount > 5, $"{dust.ParticleCount} dust particles");
        Assert.True(bike.speed > 15f);

        var img = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        // Not a blank frame: the picture has sky, ground and a bike, so its pixels vary widely.
        var lum = new List<float>();
        for (int y = 0; y < img.Height; y += 8)
            for (int x = 0; x < img.Width; x += 8)
            {
                int i = (y * img.Width + x) * 4;
                lum.Add((img.Data[i] + img.Data[i + 1] + img.Data[i + 2]) / 765f);
            }
        Assert.True(lum.Max() - lum.Min() > 0.4f);
    }
}
