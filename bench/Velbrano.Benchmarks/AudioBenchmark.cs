/*
 * Builds a world full of playing sources and measures what the audio mixer and some animation
 * helpers cost. AudioScene.Build is the shared set-up: QuickAudio runs it for its quick figures,
 * and AudioBenchmarks runs it for BenchmarkDotNet. QuickAudio.Run depends on its order, because it
 * takes the mix figures before it makes the same sources spatial and adds a listener. Curve and IK
 * work is looped many times per timed call and divided back to one operation.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velbrano.Engine;
using Velbrano.Game.Content;

namespace Velbrano.Benchmarks;

/// <summary>The world used by the audio figures: 32 looping sources at different pitches plus 8 one-shots.</summary>
public static class AudioScene
{
    public const int Sources = 32;
    public const int BlockFrames = 1024;

    /// <summary>
    /// Clips repeat every five sources, and pitch climbs from 0.8 to 2.35. Volume is 0.03 each, so
    /// the 32 loops add up to a gain of 0.96. The caller owns the returned world and must dispose
    /// of it.
    /// </summary>
    public static World Build()
    {
        var world = new World(new WorldOptions { Log = new Log(console: false) });
        AudioClip[] clips = [GameSounds.EngineIdle(), GameSounds.EngineLow(), GameSounds.EngineHigh(), GameSounds.Nitro(), GameSounds.Skid()];
        var crash = GameSounds.Crash();
        for (int i = 0; i < Sources; i++)
        {
            var s = world.CreateObject("source" + i).AddComponent<AudioSource>();
            s.Clip = clips[i % clips.Length];
            s.Loop = true;
            s.Pitch = 0.8f + 0.05f * i;
            s.Volume = 0.03f;
            s.Play();
            if (i < 8) s.PlayOneShot(crash, 0.5f);
        }
        return world;
    }
}

/// <summary>quick audio: mixing cost, distance gains, allocations, clip synthesis, curve evaluation and IK solving.</summary>
public sealed class QuickAudio : IQuickBenchmark
{
    public string Name => "audio";

    public void Run(Action<string, double, string> report)
    {
        using var world = AudioScene.Build();
        var buffer = new float[2 * AudioScene.BlockFrames];
        Action mix = () => world.Audio.Mix(buffer, 44_100);
        double ms = QuickRunner.MedianMs(mix, 200, rounds: 15, warmupRounds: 10);
        report("audio.mix_32_sources_1024_frames", ms, "ms/block");
        // Playing time of a block over the time to mix it: 1,024 frames at 44,100 Hz last about
        // 23.2 ms, so 0.5 ms of mixing gives about 46.
        report("audio.mix_realtime_factor", AudioScene.BlockFrames * 1000.0 / 44_100 / ms, "x");
        report("audio.mix_allocated", QuickRunner.BytesPerCall(mix, 2000), "bytes/block");

        // The same sources spread out and fading with their distance from a listener: the gains
        // are worked out once a frame on the main thread.
        int n = 0;
        foreach (var s in world.FindObjectsOfType<AudioSource>())
        {
            s.SpatialBlend = 1f;
            s.MinDistance = 4f;
            s.MaxDistance = 120f;
            // Lays the sources out eight to a row: n = 9 lands at (3, 0, 5).
            s.Node.Position = new Vector3(3f * (n % 8), 0f, 5f * (n / 8));
            n++;
        }
        world.CreateObject("Ears").AddComponent<AudioListener>();
        Action distances = world.Audio.UpdateDistances;
        report("audio.distance_gains_32_sources", QuickRunner.MedianMs(distances, 2000) * 1000.0, "us/frame");
        report("audio.distance_gains_allocated", QuickRunner.BytesPerCall(distances, 5000), "bytes/frame");

        report("audio.synth_all_game_sounds", QuickRunner.MedianMs(SynthAll, 1, rounds: 5, warmupRounds: 1), "ms");

        var curve = new AnimationCurve(
            new Keyframe(0, 0), new Keyframe(0.5f, 1, 2, -1), new Keyframe(1, 0.2f), new Keyframe(1.7f, 3),
            new Keyframe(2, 2), new Keyframe(2.4f, -1), new Keyframe(3, 0), new Keyframe(4, 1))
        { PreWrapMode = WrapMode.PingPong, PostWrapMode = WrapMode.Loop };
        // Collects the results, and KeepAlive uses it at the end, so the runtime can't discard the
        // evaluations as unused work.
        float sink = 0;
        // Times run from -50 to about 2,550 against keys at 0 to 4, so both wrap modes are
        // exercised.
        const int evals = 200_000;
        // Enough warm-up rounds for the runtime to finish optimising the hot code first.
        double curveMs = QuickRunner.MedianMs(() => { for (int i = 0; i < evals; i++) sink += curve.Evaluate(i * 0.013f - 50f); }, 1, rounds: 15, warmupRounds: 20);
        report("anim.curve_evaluate_8_keys", curveMs * 1e6 / evals, "ns/eval");

        var (root, mid, end) = Limb(world);
        // Lives outside the lambda, so the target keeps moving from one round to the next.
        int k = 0;
        const int solves = 10_000;
        double ikMs = QuickRunner.MedianMs(() =>
        {
            for (int i = 0; i < solves; i++, k++)
                TwoBoneIK.Solve(root, mid, end, new Vector3(1f, MathF.Sin(k * 0.01f), 0.5f), new Vector3(0, 0, 1), 1f);
        }, 1, rounds: 15, warmupRounds: 20);
        report("anim.two_bone_ik_solve", ikMs * 1000 / solves, "us/solve");
        GC.KeepAlive(sink);
    }

    private static void SynthAll()
    {
        GameSounds.EngineIdle(); GameSounds.EngineLow(); GameSounds.EngineHigh(); GameSounds.Crash(); GameSounds.Nitro();
        GameSounds.GearSwitch(); GameSounds.Skid(); GameSounds.DirtRolling(); GameSounds.RoadRolling(); GameSounds.UiClick();
        GameSounds.Coin(); GameSounds.Siren(); GameSounds.SirenYelp();
    }

    /// <summary>
    /// Two segments of length 1 reach 2 units. With the shoulder at the origin, the solver's
    /// targets lie 1.12 to 1.5 units away, so the limb can bend to meet each of them.
    /// </summary>
    internal static (Node root, Node mid, Node end) Limb(World world)
    {
        var root = world.CreateObject("shoulder").Node;
        var mid = world.CreateObject("elbow", root).Node;
        mid.LocalPosition = new Vector3(1, 0, 0);
        var end = world.CreateObject("wrist", mid).Node;
        end.LocalPosition = new Vector3(1, 0, 0);
        return (root, mid, end);
    }
}

[MemoryDiagnoser]
public class AudioBenchmarks
{
    private World _world = null!;
    /// <summary>
    /// Reused by each call, so the memory diagnoser does not count a buffer per mix.
    /// </summary>
    private readonly float[] _buffer = new float[2 * AudioScene.BlockFrames];

    [GlobalSetup] public void Setup() => _world = AudioScene.Build();
    [GlobalCleanup] public void Cleanup() => _world.Dispose();

    [Benchmark(Description = "mix 1024 frames, 32 looping sources")]
    public void Mix() => _world.Audio.Mix(_buffer, 44_100);
}
