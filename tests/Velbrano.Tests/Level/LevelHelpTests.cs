using Velbrano.Game.Bike;

namespace Velbrano.Tests.Level;

/// <summary>The key help (H) over a level being ridden: it pauses like the pause window, and the back key closes it.</summary>
[ExpectLogError("Level configuration error")] // levels without a layout of their own play record 0
public sealed class LevelHelpTests
{
    private static RidingHud Hud(LevelRig rig) => rig.World.FindObjectOfType<RidingHud>()!;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_help_holds_the_countdown_and_the_bike_and_the_back_key_closes_it_without_pausing(bool pad)
    {
        using var rig = new LevelRig();
        rig.Play("Level 1");
        rig.Click(rig.G.Instruction, "OK");
        var g = rig.G;
        var body = rig.Bike.GetComponent<RigidBody>()!;
        rig.Input.SetKey(Key.Up, true);
        rig.Run(1.5f);

        rig.Tap(Key.H);
        var hud = Hud(rig);
        Assert.True(hud.HelpOpen);
        Assert.Equal(0f, rig.World.Time.Scale);
        // A level has one bike: the help does not offer a key to change it.
        var lines = hud.HelpWindow!.Object.GetComponentsInChildren<Text>().Select(t => t.text).ToList();
        Assert.Contains(lines, l => l.StartsWith("R — ride the scene again"));
        Assert.DoesNotContain(lines, l => l.Contains("next bike"));
        float left = g.interval;
        var at = body.Position;
        rig.Run(3f); // the throttle still held behind the help
        Assert.Equal(left, g.interval);
        Assert.True(Vector3.Distance(at, body.Position) < 0.01f, "the bike moved behind the help");

        if (pad) rig.TapPad(GamepadButton.Back); else rig.Tap(Key.Escape);
        Assert.False(hud.HelpOpen);
        Assert.False(g.Pnl_Pause!.ActiveSelf); // the key closed the help and did nothing else
        Assert.Equal(1f, rig.World.Time.Scale);
        rig.Run(1f);
        Assert.InRange(g.interval, left - 1.1f, left - 0.9f);
        Assert.True(Vector3.Distance(at, body.Position) > 1f, "the bike rides on once the help is closed");
        rig.Input.SetKey(Key.Up, false);

        // The back key is the level's again: it pauses.
        rig.Tap(Key.Escape);
        Assert.True(g.Pnl_Pause.ActiveSelf);
        Assert.Equal(0f, rig.World.Time.Scale);
    }

    [Fact]
    public void On_the_riding_ground_the_back_key_closes_the_help_before_it_leaves_for_the_main_menu()
    {
        using var rig = new Velbrano.Tests.Menu.MenuRig();
        rig.Load("BikeTest");
        rig.Tap(Key.H);
        var hud = rig.World.FindObjectOfType<RidingHud>()!;
        Assert.True(hud.HelpOpen);
        Assert.Equal(0f, rig.World.Time.Scale);
        var lines = hud.HelpWindow!.Object.GetComponentsInChildren<Text>().Select(t => t.text).ToList();
        Assert.Contains(lines, l => l.StartsWith("Escape — main menu"));
        Assert.Contains(lines, l => l.StartsWith("P — next bike"));
        rig.Tap(Key.Escape);
        rig.Frames(2);
        Assert.Equal("BikeTest", rig.Scene);
        Assert.False(hud.HelpOpen);
        Assert.Equal(1f, rig.World.Time.Scale);
        rig.Tap(Key.Escape);
        rig.Frames(2);
        Assert.Equal("MainMenu", rig.Scene);
    }
}
