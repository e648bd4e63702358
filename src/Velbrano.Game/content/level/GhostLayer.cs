using Velbrano.Game.Level;
using Velbrano.Game.Level.Replay;

namespace Velbrano.Game.Content.Level;

/// <summary>
/// What a riding scene under the level controller adds for recorded runs: the run recorder and R
/// to restart; in the levels also the ghost (best run or guide) with its key, the split banners,
/// the run report beside the success window with its medal, splits and "Watch", and "Show me the
/// way" on the instruction and failure windows. Free ride is recorded while it lasts, with no ghost.
/// </summary>
public static class GhostLayer
{
    public static void Build(World world, gameplay g, bool freeRide = false)
    {
        var recorder = g.Object.AddComponent<RunRecorder>();
        if (freeRide)
        {
            g.Object.AddComponent<LevelRestartKey>();
            return;
        }
        var director = g.Object.AddComponent<GhostDirector>();
        director.MakeGhost = (w, bike) => GhostModel.Build(w, bike);
        director.Opacity = GhostModel.Opacity;
        g.Object.AddComponent<LevelRestartKey>();
        SplitBanner.Build(world, recorder, director);
        RunReport.Build(world, g, recorder, director);
        GuideOffer.Build(world, g, director);
    }
}
