using Velbrano.Game.Content;
using Velbrano.Game.Content.Level;
using Velbrano.Game.Level.Replay;
using Velbrano.Game.Platform.Levels;
using Velbrano.Tests.Level;

namespace Velbrano.Tests.Replay;

/// <summary>
/// Every level ships a guide run made by the scripted rider. A guide that no longer matches the
/// bikes (their tuning changed) or the levels (the rider now takes longer or shorter) fails here:
/// then the guides are made again with <c>--make-guides src/Velbrano.Game/content/level</c>.
/// </summary>
public class GuideTests
{
    public static TheoryData<string> LevelNames => new(LevelConfig.LoadBundled().Entries.Where(e => e.IsPlayable).Select(e => e.Name));

    [Theory]
    [MemberData(nameof(LevelNames))]
    public void The_shipped_guide_matches_the_bikes_and_a_new_scripted_run(string level)
    {
        string dir = Directory.CreateTempSubdirectory("velbrano-guide-").FullName;
        try
        {
            var log = new Log(console: false);
            var lines = new List<string>();
            log.Logged += (_, line) => { lock (lines) lines.Add(line); };
            using var world = GuideRide.CreateWorld(dir, log);
            var guide = ReplayStore.For(world).Guide(level);
            Assert.True(guide != null, $"no usable guide for {level}: {string.Join(" | ", lines.Where(l => l.Contains("refused")))}");
            Assert.Equal(GuideRide.Bike, guide!.Bike);
            Assert.Equal(TuningHash.Of(Bikes.Get(guide.Bike)), guide.TuningHash);
            Assert.Equal(RunResult.Success, guide.Result);

            var run = GuideRide.Ride(world, level);
            Assert.Equal(RunResult.Success, run.Result);
            Assert.True(MathF.Abs(run.TimeLeft - guide.TimeLeft) <= Time.FixedStep + 1e-4f,
                $"{level}: the scripted rider now finishes with {run.TimeLeft:0.000} s left, the guide with {guide.TimeLeft:0.000} s");
            Assert.True(Math.Abs(run.StepCount - guide.StepCount) <= 1, $"{level}: {run.StepCount} steps now, {guide.StepCount} in the guide");

            // The level's medals come from its guide: the guide earns gold, gold is about its time, bronze is any finish.
            var medals = LevelPackage.For(world).Config.Find(level)!.Medals;
            Assert.NotNull(medals);
            Assert.Equal(Medal.Gold, medals!.For(guide.TimeLeft));
            Assert.InRange(guide.TimeLeft - medals.Gold, 0f, 1.5f);
            Assert.Equal(0f, medals.Bronze);
            Assert.InRange(medals.Silver, medals.Bronze + 1f, medals.Gold - 1f);
        }
        finally { TempDirs.Remove(dir); }
    }
}
