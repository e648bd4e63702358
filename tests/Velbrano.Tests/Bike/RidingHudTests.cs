using Velbrano.Game.Bike;
using Velbrano.Game.Content;
using Velbrano.Tests.Engine;

namespace Velbrano.Tests.Bike;

/// <summary>The riding display on "BikeTest", driven through routed keys and the pointer.</summary>
public class RidingHudTests
{
    private static (World World, RidingHud Hud) RidingGround(int width = 1280, int height = 720)
    {
        var world = TestWorld.Create();
        world.Gui.ScreenWidth = width;
        world.Gui.ScreenHeight = height;
        GameContent.Register(world);
        Assert.True(world.LoadSceneNow(BikeTestSceneBuilder.SceneName));
        HeadlessHost.Run(world, 0.5f);
        return (world, world.FindObjectOfType<RidingHud>()!);
    }

    private static void Tap(World world, Key key)
    {
        world.Input.SetKey(key, true);
        world.Frame(TestWorld.Frame);
        world.Input.SetKey(key, false);
        world.Frame(TestWorld.Frame);
    }

    [Theory]
    [InlineData(800, 450)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_display_follows_the_ridden_bike_and_scales_with_the_window(int width, int height)
    {
        var (world, hud) = RidingGround(width, height);
        using var _w = world;
        var bike = world.FindObjectsOfType<BikeControl>().Single(b => b.activeControl);
        HeadlessHost.Run(world, 3f, script: (w, _) => w.Input.SetVirtualAxis("Vertical", 1f));
        Assert.Equal(((int)MathF.Round(bike.speed * RidingHud.KmhPerSpeedUnit)).ToString(), hud.SpeedText);
        Assert.Equal(RidingHud.GearLabel(bike), hud.GearText);
        Assert.True(bike.currentGear >= 1);
        Assert.Equal(bike.motorRPM / RidingHud.MaxRpm, hud.RpmFill, 3);
        Assert.Equal(bike.powerShift / 100f, hud.BoostFill, 3);
        // Anchored to the bottom right, a fixed share of the window at every size.
        float scale = MathF.Sqrt(width / 1280f * (height / 720f));
        var r = hud.Cluster!.ScreenRect;
        Assert.Equal(width - 24f * scale, r.x + r.width, 1f);
        Assert.Equal(height - 24f * scale, r.y + r.height, 1f);
        Assert.Equal(432f * scale, r.width, 1f);
        Assert.Same(hud, RidingHud.Create(world)); // one display per scene
        var hint = hud.HelpHint!.ScreenRect;
        Assert.True(hint.y + hint.height <= r.y, "the help hint sits above the cluster");

        // P hands the bike on; the display follows it.
        Tap(world, Key.P);
        HeadlessHost.Run(world, 0.1f);
        Assert.Equal("Dirt bike", hud.BikeTitle);
        // With no bike under control (a run that ended) it stays on the last one; hidden bikes are never shown.
        var dirt = hud.Shown!;
        dirt.activeControl = false;
        bike.Object.SetActive(false);
        HeadlessHost.Run(world, 0.1f);
        Assert.Same(dirt, hud.Shown);
        Assert.Equal("Dirt bike", hud.BikeTitle);
    }

    [Fact]
    public void The_gear_reads_N_at_rest_a_number_forward_and_R_only_when_driven_backwards()
    {
        var (world, hud) = RidingGround();
        using var _w = world;
        var bike = world.FindObjectsOfType<BikeControl>().Single(b => b.activeControl);
        // The automatic box rests in reverse before any input; standing still that is neutral to the rider.
        Assert.Equal(0, bike.currentGear);
        Assert.Equal("N", hud.GearText);

        // Forward on the Up arrow, then braking on the Down arrow: a forward gear until the bike has stopped.
        HeadlessHost.Run(world, 2.5f, script: (w, _) => w.Input.SetKey(Key.Up, true));
        world.Input.SetKey(Key.Up, false);
        Assert.True(bike.currentGear >= 1);
        Assert.Equal(RidingHud.GearLabel(bike), hud.GearText);
        bool stopped = false;
        HeadlessHost.Run(world, 4f, script: (w, _) =>
        {
            w.Input.SetKey(Key.Down, true);
            if (bike.speed < 1f) stopped = true;
            if (!stopped) Assert.NotEqual("R", hud.GearText);
        });
        // Still holding Down once stopped drives backwards: now it is reverse.
        Assert.True(stopped);
        Assert.Equal(0, bike.currentGear);
        Assert.True(bike.speed > 1f);
        Assert.Equal("R", hud.GearText);
        world.Input.SetKey(Key.Down, false);
    }

    [Fact]
    public void H_and_F1_open_and_close_the_help_and_its_Close_button_closes_it()
    {
        var (world, hud) = RidingGround();
        using var _w = world;
        Assert.False(hud.HelpOpen);
        Tap(world, Key.H);
        Assert.True(hud.HelpOpen);
        var lines = hud.HelpWindow!.Object.GetComponentsInChildren<Text>().Select(t => t.text).ToList();
        Assert.Contains(lines, l => l.Contains("P — next bike"));
        Assert.Contains(lines, l => l.Contains("boost"));
        Tap(world, Key.H);
        Assert.False(hud.HelpOpen);
        Tap(world, Key.F1);
        Assert.True(hud.HelpOpen);
        // The mouse on Close.
        var close = hud.HelpWindow.Object.GetComponentsInChildren<Button>().Single(b => b.Label == "Close");
        world.Input.SetMousePosition(close.ScreenRect.center);
        world.Frame(TestWorld.Frame);
        world.Input.SetMouseButton(0, true);
        world.Frame(TestWorld.Frame);
        world.Input.SetMouseButton(0, false);
        world.Frame(TestWorld.Frame);
        Assert.False(hud.HelpOpen);
    }

    [Fact]
    public void Updating_the_display_allocates_nothing_even_as_the_numbers_change()
    {
        var (world, hud) = RidingGround();
        using var _w = world;
        var bike = hud.Shown!;
        void Vary(int i)
        {
            bike.speed = i % 250;
            bike.motorRPM = i * 37 % 5600;
            bike.powerShift = i % 101;
            bike.currentGear = i % 6;
            bike.shifting = i % 3 == 0;
            hud.Refresh();
        }
        for (int i = 0; i < 4000; i++) Vary(i); // every text, and the code warmed up
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 2000; i++) Vary(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(((int)MathF.Round(1999 % 250 * RidingHud.KmhPerSpeedUnit)).ToString(), hud.SpeedText);
    }
}
