using Velbrano.Game.Content;

namespace Velbrano.Tests.Audio;

/// <summary>The game's own sounds: each one sane on its own, the loops seamless, and the bike's engine notes through the mixer.</summary>
public class GameSoundsTests
{
    /// <summary>Every sound the game makes, by name, with how it is made and whether it plays as a loop.</summary>
    private static readonly Dictionary<string, (Func<AudioClip> make, bool loop)> Sounds = new()
    {
        ["EngineIdle"] = (GameSounds.EngineIdle, true),
        ["EngineLow"] = (GameSounds.EngineLow, true),
        ["EngineHigh"] = (GameSounds.EngineHigh, true),
        ["Crash"] = (GameSounds.Crash, false),
        ["Nitro"] = (GameSounds.Nitro, true),
        ["GearSwitch"] = (GameSounds.GearSwitch, false),
        ["Skid"] = (GameSounds.Skid, true),
        ["DirtRolling"] = (GameSounds.DirtRolling, true),
        ["RoadRolling"] = (GameSounds.RoadRolling, true),
        ["UiClick"] = (GameSounds.UiClick, false),
        ["Coin"] = (GameSounds.Coin, false),
        ["Siren"] = (GameSounds.Siren, true),
        ["SirenYelp"] = (GameSounds.SirenYelp, true),
        ["MissionCheckPoint"] = (() => MissionSounds.CheckPoint, false),
        ["MissionPickUp"] = (() => MissionSounds.PickUp, false),
        ["MissionDrop"] = (() => MissionSounds.Drop, false),
        ["MissionWater"] = (() => MissionSounds.Water, true),
        ["MissionSuccess"] = (() => MissionSounds.Success, false),
        ["MissionFailure"] = (() => MissionSounds.Failure, false),
        ["MissionTick"] = (() => MissionSounds.Tick, false),
    };

    public static TheoryData<string> Names => new(Sounds.Keys);

    private static AudioClip Make(string sound) => Sounds[sound].make();

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_game_sound_is_repeatable_audible_and_within_full_scale(string sound)
    {
        var a = Make(sound);
        var b = Make(sound);
        Assert.Equal(a.Samples, b.Samples);
        Assert.Equal(ClipSynth.SampleRate, a.SampleRate);
        Assert.Equal(1, a.Channels);
        Assert.InRange(a.Length, 0.01f, 5f);
        Assert.All(a.Samples, v => Assert.True(float.IsFinite(v)));
        // The water jet's hiss is laid in quietly under the ride; everything else is a foreground sound.
        Assert.InRange(Signal.Peak(a.Samples), sound == "MissionWater" ? 0.2f : 0.3f, 0.9f);
        // Not a lone spike: a fair share of the clip carries sound.
        Assert.True(Signal.Rms(a.Samples) > 0.03 * Signal.Peak(a.Samples) || a.Length < 0.05f, $"rms {Signal.Rms(a.Samples)}");
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Loopable_sounds_run_on_from_their_end_into_their_start(string sound)
    {
        var s = Make(sound).Samples;
        int n = s.Length;
        if (!Sounds[sound].loop)
        {
            // One-shots fade out to silence at the end.
            Assert.True(MathF.Abs(s[n - 1]) < 0.01f, $"ends at {s[n - 1]}");
            return;
        }
        // Predicting each sample from the two before it: the step over the loop point must be as
        // ordinary as the steps inside the clip (a seam shows as a large prediction error).
        var errors = new float[n - 2];
        for (int i = 2; i < n; i++) errors[i - 2] = MathF.Abs(s[i] - (2f * s[i - 1] - s[i - 2]));
        Array.Sort(errors);
        float p999 = errors[(int)(errors.Length * 0.999)];
        float seam = MathF.Max(MathF.Abs(s[0] - (2f * s[n - 1] - s[n - 2])), MathF.Abs(s[1] - (2f * s[0] - s[n - 1])));
        Assert.True(seam <= p999, $"seam {seam} against {p999}");
        // And the loudness does not dip or swell across the loop point.
        int w = n / 20;
        double head = Signal.Rms(s.AsSpan(0, w)), tail = Signal.Rms(s.AsSpan(n - w)), whole = Signal.Rms(s);
        Assert.InRange(head / whole, 0.6, 1.6);
        Assert.InRange(tail / whole, 0.6, 1.6);
    }

    /// <summary>The strongest frequency near <paramref name="around"/> (±30 %), in 0.5 Hz steps.</summary>
    private static double StrongestNear(ReadOnlySpan<float> s, double around)
    {
        double best = 0, bestHz = 0;
        for (double f = around * 0.7; f <= around * 1.3; f += 0.5)
        {
            double p = Signal.PowerAt(s, f);
            if (p > best) { best = p; bestHz = f; }
        }
        return bestHz;
    }

    [Fact]
    public void The_engine_loops_rev_through_the_mixer_and_a_crash_over_them_stays_below_full_scale()
    {
        // The three engine sounds looping together, revved from pitch 1.2 to 2.2 as the bike does.
        using var world = Velbrano.Tests.Engine.TestWorld.Create();
        var sources = new[] { GameSounds.EngineIdle(), GameSounds.EngineLow(), GameSounds.EngineHigh() }.Select(clip =>
        {
            var src = world.CreateObject(clip.Name).AddComponent<AudioSource>();
            src.Clip = clip;
            src.Loop = true;
            src.Pitch = 1.2f;
            src.Play();
            return src;
        }).ToArray();
        var rec = Signal.Record(world, 2f, f =>
        {
            float pitch = 1.2f + Math.Clamp((f - 30) / 60f, 0f, 1f); // hold, rise over 1 s, hold
            foreach (var s in sources) s.Pitch = pitch;
            sources[0].Mute = true; // idle at its own base; the two load sounds share 52 Hz
        });
        var left = Signal.Channel(rec, 0);
        int half = Signal.Rate / 2;
        double low = StrongestNear(left.AsSpan(0, half), 52 * 1.2), high = StrongestNear(left.AsSpan(3 * half, half), 52 * 2.2);
        Assert.Equal(52 * 1.2, low, 1.5);
        Assert.Equal(52 * 2.2, high, 2.5);

        // All three at full volume with a crash on top: the sum goes far past the limiter's knee,
        // yet never reaches full scale (no hard clipping).
        foreach (var s in sources) s.Mute = false;
        sources[2].PlayOneShot(GameSounds.Crash());
        var loud = Signal.Channel(Signal.Record(world, 0.5f), 0);
        Assert.Contains(loud, v => MathF.Abs(v) > AudioMixer.LimiterKnee);
        Assert.DoesNotContain(loud, v => MathF.Abs(v) >= 32766f / 32768f);
    }
}
