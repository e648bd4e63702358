using StbImageSharp;
using Velbrano.Engine.Raylib;
using Velbrano.Game.Bike;
using Velbrano.Game.Content;
using Velbrano.Tests.Rendering;

namespace Velbrano.Tests.Bike;

/// <summary>The riding display drawn in a real window on "BikeTest", at the smallest and a large window size.</summary>
[Collection("Window")]
public sealed class RidingHudWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velbrano-hud-").FullName;

    public void Dispose() => TempDirs.Remove(_dir);

    /// <summary>Rides "BikeTest" at full throttle (boost from frame 150) and keeps the last frame; H is tapped at <paramref name="helpAt"/>.</summary>
    private (ImageResult Image, RidingHud Hud, BikeControl Bike) Ride(int width, int height, int frames, int helpAt, string name)
    {
        var world = new World(new WorldOptions { Log = new Log(console: false), Seed = 3 });
        GameContent.Register(world);
        // VELBRANO_KEEP_SHOTS names a folder to keep the pictures in, for a look by eye.
        string dir = Environment.GetEnvironmentVariable("VELBRANO_KEEP_SHOTS") is { Length: > 0 } keep ? keep : _dir;
        string path = Path.Combine(dir, name);
        using (var host = new RaylibHost(world, new WindowOptions { Width = width, Height = height, Frames = frames, ScreenshotPath = path, FixedFrameTime = 1f / 60f, VSync = false, Audio = false }))
        {
            Assert.True(host.Open());
            host.BeforeFrame = (w, f) =>
            {
                w.Input.SetVirtualAxis("Vertical", 1f);
                w.Input.SetKey(Key.LeftShift, f > 150);
                w.Input.SetKey(Key.H, f == helpAt);
            };
            Assert.Equal(0, host.Run(BikeTestSceneBuilder.SceneName));
        }
        var hud = world.FindObjectOfType<RidingHud>()!;
        var bike = world.FindObjectsOfType<BikeControl>().Single(b => b.activeControl);
        return (ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha), hud, bike);
    }

    private static (float R, float G, float B) Pixel(ImageResult img, float fx, float fy)
    {
        int x = Math.Clamp((int)(fx * img.Width), 0, img.Width - 1), y = Math.Clamp((int)(fy * img.Height), 0, img.Height - 1);
        int i = (y * img.Width + x) * 4;
        return (img.Data[i] / 255f, img.Data[i + 1] / 255f, img.Data[i + 2] / 255f);
    }

    [WindowTheory]
    [InlineData(800, 450)]
    [InlineData(1920, 1080)]
    public void Riding_with_boost_the_display_shows_speed_gear_engine_speed_and_burning_boost_in_the_corner(int width, int height)
    {
        var (img, hud, bike) = Ride(width, height, 240, -1, $"hud-{width}.png");
        Assert.True(bike.speed > 60f && bike.shifting, $"speed {bike.speed:0}, boosting {bike.shifting}");
        Assert.Equal(((int)MathF.Round(bike.speed * RidingHud.KmhPerSpeedUnit)).ToString(), hud.SpeedText);
        Assert.Equal(RidingHud.GearLabel(bike), hud.GearText);
        Assert.InRange(hud.RpmFill, 0.2f, 1f);
        Assert.Equal(UiStyle.PrimaryColor, hud.BoostColor);
        // The cluster sits in the bottom right quarter and keeps its proportions at any size.
        var r = hud.Cluster!.ScreenRect;
        Assert.InRange(r.x / width, 0.55f, 0.8f);
        Assert.InRange((r.x + r.width) / width, 0.95f, 1f);
        Assert.InRange((r.y + r.height) / height, 0.93f, 1f);
        float scale = MathF.Sqrt(width / 1280f * (height / 720f));
        Assert.Equal(432f * scale, r.width, 432f * scale * 0.03f);
        // Drawn: the navy panel shows where the speed panel is (a dark blue, unlike the asphalt).
        var (pr, pg, pb) = Pixel(img, (r.x + r.width * 0.5f) / width, (r.y + r.height * 0.1f) / height);
        Assert.True(pb > pr + 0.04f && pb > 0.12f && pr < 0.3f, $"panel pixel {pr:0.00} {pg:0.00} {pb:0.00}");
    }

    [WindowFact]
    public void H_opens_the_help_window_with_the_keys_in_the_middle_of_the_screen()
    {
        var (img, hud, _) = Ride(1280, 720, 40, 20, "hud-help.png");
        Assert.True(hud.HelpOpen);
        var r = hud.HelpWindow!.ScreenRect;
        Assert.InRange(r.x + r.width / 2f, 620f, 660f);
        Assert.True(r.y > 0f && r.y + r.height < 720f, "the whole window is on screen");
        var (pr, pg, pb) = Pixel(img, 0.5f, (r.y + r.height * 0.5f) / 720f);
        Assert.True(pb > pr, $"window pixel {pr:0.00} {pg:0.00} {pb:0.00}");
    }
}
