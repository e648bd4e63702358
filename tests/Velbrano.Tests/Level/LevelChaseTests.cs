/*
 * Ends a Level 10 run either by riding into the object tagged Enemy or by cutting the clock short,
 * then checks that the offer window carries the matching title and not the other one.
 */
namespace Velbrano.Tests.Level;

/// <summary>The more-time offer says why the run stopped: caught by the chaser, or out of time.</summary>
public class LevelChaseTests
{
    [Theory]
    [InlineData(true, "Caught!")]
    [InlineData(false, "Out of time!")]
    public void The_offer_names_why_the_run_stopped(bool caught, string title)
    {
        using var rig = new LevelRig();
        rig.Play("Level 10");
        var g = rig.G;
        rig.Click(g.Instruction, "OK");
        rig.Step(5);
        if (caught)
        {
            var enemy = rig.World.FindObjectsOfType<BoxCollider>().Select(c => c.Object).First(o => o.CompareTag("Enemy"));
            var at = enemy.Node.Position;
            rig.RideInto(new Vector3(at.X, 0.2f, at.Z));
            // Time still on the clock rules out time-up as the reason for the offer.
            Assert.True(g.interval > 10f, "the clock ran out before the chaser was met");
        }
        else g.interval = 0.5f;
        // 0.5 s of clock plus 1.5 s before the offer makes 2.0 s.
        rig.Run(2.2f);
        Assert.True(g.WinWatchVideo!.ActiveSelf);
        var texts = g.WinWatchVideo.GetComponentsInChildren<Text>(includeInactive: true).Select(t => t.text).ToList();
        Assert.Contains(title, texts);
        Assert.DoesNotContain(caught ? "Out of time!" : "Caught!", texts);
    }
}
