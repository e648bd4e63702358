using Velbrano.Game.Level;
using Velbrano.Game.Level.Replay;

namespace Velbrano.Game.Content.Level;

/// <summary>
/// What a level scene adds for recorded runs: the run recorder, the ghost (best run or guide) with
/// its key, the split banners, the run report beside the success window with its medal, splits
/// and "Watch", "Show me the way" on the instruction and failure windows, and R to restart.
/// </summary>
public static class GhostLayer
{
    public static void Build(World world, gameplay g)
    {
        var recorder = g.Object.AddComponent<RunRecorder>();
        var director = g.Object.AddComponent<GhostDirector>();
        director.MakeGhost = (w, bike) => GhostModel.Build(w, bike);
        director.Opacity = GhostModel.Opacity;
        g.Object.AddComponent<LevelRestartKey>();
        SplitBanner.Build(world, recorder, director);
        RunReport.Build(world, g, recorder, director);
        GuideOffer.Build(world, g, director);
    }
}
