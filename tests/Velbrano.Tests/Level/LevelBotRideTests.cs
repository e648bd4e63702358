using Velbrano.Game.Content.Level;
using Xunit.Abstractions;

namespace Velbrano.Tests.Level;

/// <summary>
/// The proof that the levels are playable: a scripted rider on the road bike, pressing and letting
/// go of the arrow keys as a player does (no teleports, no forces, no analog input of its own),
/// finishes every level within its 30 s countdown, the missions' fixed waits included, with at
/// least 5 s to spare.
/// </summary>
public class LevelBotRideTests(ITestOutputHelper output)
{
    public static TheoryData<int> Arguments => new(Enumerable.Range(0, 12));

    [Theory]
    [MemberData(nameof(Arguments))]
    public void The_road_bike_finishes_the_level_within_its_countdown(int argument)
    {
        using var rig = new LevelRig();
        rig.Play($"Level {argument + 1}");
        var layout = Assert.IsAssignableFrom<MissionLevel>(LevelLayouts.For(argument));
        var g = rig.G;
        rig.Click(g.Instruction, "OK");
        var rider = rig.World.CreateObject("Rider").AddComponent<RouteRider>();
        rider.route = layout.RidingLine;
        float t = 0f;
        int throttle = 0;
        while (!g.RunEnded && t < 32f)
        {
            rig.Step();
            t += LevelRig.Frame;
            // What the bike reads is the keyboard's own axis: the keys the rider holds, smoothed.
            Assert.Equal(rider.Steer, (int)rig.Input.GetAxisRaw("Horizontal"));
            Assert.Equal(rider.Throttle || rider.Brake, rig.Input.GetKey(Key.Up) || rig.Input.GetKey(Key.Down));
            if (rider.Throttle) throttle++;
        }
        Assert.True(throttle > 60, "the rider hardly pressed the throttle key");
        output.WriteLine($"secPos {Velbrano.Game.Level.Parking.secPosVal}, goals {string.Join(",", Velbrano.Game.Content.Level.MissionBoard.For(rig.World).Destinations.Select(d => d == null ? "-" : d.ActiveSelf ? "on" : "off"))}");
        output.WriteLine($"level {argument + 1}: route {layout.RouteLength:0} m, ended after {t:0.0} s, {g.SuccessTime:0.0} s left, bike at {rig.Bike.Node.Position}, point {rider.Next} of {layout.RidingLine.Count}");
        Assert.True(g.SuccessTime.HasValue, $"level {argument + 1} did not succeed (bike at {rig.Bike.Node.Position}, route point {rider.Next})");
        Assert.True(g.SuccessTime >= 5f, $"level {argument + 1} succeeded with only {g.SuccessTime:0.0} s left");
        rig.Run(2.5f);
        Assert.True(g.Pnl_Success!.ActiveSelf || g.Pnl_Rate!.ActiveSelf);
    }
}
