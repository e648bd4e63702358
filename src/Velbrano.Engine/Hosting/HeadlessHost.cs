using System.Diagnostics;

namespace Velbrano.Engine;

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
    public static RunStats Run(World world, float seconds, float frameTime = DefaultFrameTime, Action<World, long>? script = null)
    {
        long frames = (long)Math.Ceiling(seconds / frameTime - 1e-6);
        return RunFrames(world, frames, frameTime, script);
    }

    /// <summary>Runs exactly <paramref name="frames"/> frames.</summary>
    public static RunStats RunFrames(World world, long frames, float frameTime = DefaultFrameTime, Action<World, long>? script = null)
    {
        var sw = Stopwatch.StartNew();
        long steps0 = world.Time.PhysicsStepCount;
        for (long f = 0; f < frames; f++)
        {
            script?.Invoke(world, f);
            world.Frame(frameTime);
            if (world.QuitRequested) { frames = f + 1; break; }
        }
        return new RunStats(frames, world.Time.PhysicsStepCount - steps0, sw.Elapsed);
    }
}
