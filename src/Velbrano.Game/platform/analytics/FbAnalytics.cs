using Velbrano.Game.Core;

namespace Velbrano.Game.Platform.Analytics;

/// <summary>
/// The scene-side analytics wrapper: forwards the level results to the world's
/// <see cref="AnalyticsService"/>. <see cref="f_base"/> is set when the wrapper first runs and
/// cleared when it goes away; callers skip the call when it is null.
/// </summary>
public sealed class FbAnalytics : Component
{
    // The values behind the statics below, one set per world (see WorldState).
    private sealed class Shared
    {
        public FbAnalytics? f_base;
        public static Shared Now => WorldState.Of<Shared>();
    }

    /// <summary>The active wrapper, or null.</summary>
    public static FbAnalytics? f_base { get => Shared.Now.f_base; set => Shared.Now.f_base = value; }

    protected override void OnFirstRun() => f_base = this;

    protected override void OnDestroy()
    {
        if (f_base == this) f_base = null;
    }

    /// <summary>"level_success" with the level name and "Score".</summary>
    public void LogLevelSuccess(string levelName, int Score) => Log("level_success", levelName, Score);

    /// <summary>"level_fail" with the level name and "Score".</summary>
    public void LogLevelFail(string levelName, int Score) => Log("level_fail", levelName, Score);

    private void Log(string name, string levelName, int score) =>
        AnalyticsService.For(World).LogEvent(name,
            AnalyticsParam.Text(AnalyticsService.LevelNameParam, levelName),
            AnalyticsParam.Int("Score", score));
}
