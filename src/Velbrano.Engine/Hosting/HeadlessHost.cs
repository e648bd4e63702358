using System.Diagnostics;

namespace Velbrano.Engine.Hosting;

/// <summary>What a headless run did.</summary>
public readonly record struct RunStats(long Frames, long PhysicsSteps, TimeSpan WallTime);

/// <summary>
/// Runs a world without a window: fixed frame times, input only from a script. Tests,
/// benchmarks and <c>--headless</c> runs use it.
/// </summary>
public static class HeadlessHost
{
    /// <summary>The frame time of headless runs: 60 frames a second.</summary>
    public const float DefaultFrameTime = 1f / 60f;

    /// <summary>
    /// Runs frames until <paramref name="seconds"/> of real (unscaled) frame time have passed.
    /// <paramref name="script"/> runs before each frame with the frame number, to set input.
    /// </summary>
    public static RunStats Run(World world, float seconds, float frameTime = DefaultFrameTime, Action<World, long>? script = null, bool realtime = false)
    {
        long frames = (long)Math.Ceiling(seconds / frameTime - 1e-6);
        return RunFrames(world, frames, frameTime, script, realtime);
    }

    /// <summary>
    /// Runs exactly <paramref name="frames"/> frames. With <paramref name="realtime"/> each frame
    /// waits for its moment on the wall clock (frame n ends no earlier than n frame times after the
    /// start), so work on other threads (network fetches) gets the real time the game time says;
    /// a slow frame is not made up for by shorter ones, the frame time stays fixed.
    /// </summary>
    public static RunStats RunFrames(World world, long frames, float frameTime = DefaultFrameTime, Action<World, long>? script = null, bool realtime = false)
    {
        var sw = Stopwatch.StartNew();
        long steps0 = world.Time.PhysicsStepCount;
        for (long f = 0; f < frames; f++)
        {
            script?.Invoke(world, f);
            world.Frame(frameTime);
            if (world.QuitRequested) { frames = f + 1; break; }
            if (realtime) WaitUntil(sw, (f + 1) * (double)frameTime);
        }
        return new RunStats(frames, world.Time.PhysicsStepCount - steps0, sw.Elapsed);
    }

    private static void WaitUntil(Stopwatch clock, double seconds)
    {
        for (double left = seconds - clock.Elapsed.TotalSeconds; left > 0; left = seconds - clock.Elapsed.TotalSeconds)
        {
            if (left > 0.002) Thread.Sleep(TimeSpan.FromSeconds(left - 0.001));
            else Thread.Yield();
        }
    }
}
