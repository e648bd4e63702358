/*
 * Exercises the mixer under its three clocks: a recording that advances with game frames, direct
 * Mix calls such as a sound device makes, and plain game frames with neither. Most tests get a
 * world and a source from Signal.Playing, act on the source at chosen frames through the callback
 * of Signal.Record, and then measure the recorded channels. Sixty frames make a second, so frame
 * 30 falls at 0.5 s. Calling Mix hands the clock to the device, after which frames no longer move
 * playback until DeviceDriven is cleared; the order of Mix and Frame calls therefore matters.
 * Worlds belong to the test that obtains them and must be disposed there.
 */
using Velbrano.Tests.Engine;

namespace Velbrano.Tests.Audio;

/// <summary>The mixer, measured on the WAV file it records.</summary>
public class MixerTests
{
    private const float Tolerance16 = 2f / 32767f; // one 16-bit step each way, plus rounding

    [Theory]
    [InlineData(1.0f, 441.0)]
    [InlineData(2.0f, 882.0)]   // an octave up
    [InlineData(0.5f, 220.5)]   // an octave down
    [InlineData(1.5f, 661.5)]   // a fifth up
    public void Pitch_resamples_the_clip_to_a_proportional_frequency(float pitch, double expectedHz)
    {
        // The loop keeps the tone going at higher pitches: at pitch 2 the 2 s clip lasts only 1 s.
        // It holds 882 whole cycles, so wrapping adds no stray zero crossings.
        var (world, _) = Signal.Playing(Signal.Sine(441f, 2f), s => { s.Pitch = pitch; s.Loop = true; });
        // A deconstructed variable cannot itself be declared with using, so this second name is
        // what disposes the world.
        using var _w = world;
        var left = Signal.Channel(Signal.Record(world, 1f), 0);
        Assert.Equal(expectedHz, Signal.ZeroCrossingHz(left), expectedHz * 0.005);
    }

    [Fact]
    public void Pitch_two_plays_a_one_shot_clip_in_half_the_time()
    {
        var (world, src) = Signal.Playing(Signal.Sine(441f, 0.5f), s => s.Pitch = 2f);
        using var _w = world;
        var left = Signal.Channel(Signal.Record(world, 0.5f), 0);
        // Sound until 0.25 s, silence after.
        Assert.True(Signal.Peak(left.AsSpan(0, (int)(0.24 * Signal.Rate))) > 0.45f);
        // The windows stop 10 ms before the expected end and start 10 ms after it, so that the
        // exact frame of the ending does not matter, while the silence must be exact.
        Assert.Equal(0f, Signal.Peak(left.AsSpan((int)(0.26 * Signal.Rate))));
        Assert.False(src.IsPlaying);
    }

    [Theory]
    [InlineData(1.0f, 1.0f)]
    [InlineData(0.5f, 1.0f)]    // half the volume: half the amplitude
    [InlineData(1.0f, 0.5f)]    // the listener volume scales the same way
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.25f, 1.0f)]
    [InlineData(1.0f, 0.0f)]    // the menu's sound toggle off
    public void Volume_and_listener_volume_scale_the_amplitude(float volume, float listener)
    {
        // Both volumes are set before recording starts; a change during it would be ramped and the
        // louder beginning would decide the peak. The listener volume belongs to the world's
        // mixer, not to the source.
        var (world, _) = Signal.Playing(Signal.Sine(441f, 1f, 0.8f), s => { s.Volume = volume; s.Loop = true; s.World.Audio.ListenerVolume = listener; });
        using var _w = world;
        var rec = Signal.Record(world, 0.5f);
        // The result never exceeds 0.8, a level the limiter passes unchanged, so plain
        // multiplication holds: 0.8 * 0.5 * 0.5 = 0.2.
        float expected = 0.8f * volume * listener;
        Assert.Equal(expected, Signal.Peak(Signal.Channel(rec, 0)), 0.002f);
        Assert.Equal(expected, Signal.Peak(Signal.Channel(rec, 1)), 0.002f);
        // A sine's RMS is its peak divided by √2. This catches a distorted waveform that still
        // reaches the right peak.
        Assert.Equal(expected / MathF.Sqrt(2f), Signal.Rms(Signal.Channel(rec, 0)), 0.003);
    }

    [Fact]
    public void A_volume_change_while_playing_ramps_instead_of_jumping()
    {
        var (world, src) = Signal.Playing(Signal.Sine(441f, 1f, 0.8f), s => s.Loop = true);
        using var _w = world;
        // Frame 11 starts a block mid-wave, where a sudden jump in gain would click.
        var left = Signal.Channel(Signal.Record(world, 0.5f, f => { if (f == 11) src.Volume = 0.25f; }), 0);
        // Largest step between neighbouring samples stays that of the tone itself: no click.
        float maxStep = 0f;
        for (int i = 1; i < left.Length; i++) maxStep = MathF.Max(maxStep, MathF.Abs(left[i] - left[i - 1]));
        // A sine of amplitude 0.8 at 441 Hz moves at most 0.8 * 2π * 441 / 44100, about 0.050,
        // from one sample to the next. An instant change to a quarter of the gain away from a zero
        // crossing could step several times as far.
        Assert.True(maxStep <= 0.8f * 2f * MathF.PI * 441f / Signal.Rate + 0.002f, $"step {maxStep}");
        // The change comes at 11 / 60 = 0.18 s, so by 0.25 s the ramp must be over and the peak
        // settled at 0.8 * 0.25.
        Assert.Equal(0.2f, Signal.Peak(left.AsSpan((int)(0.25 * Signal.Rate))), 0.002f);
    }

    [Fact]
    public void A_pitch_change_glides_across_the_next_block_instead_of_jumping()
    {
        // A large device block, as sound devices use: the engine note must not step in pitch.
        var (world, src) = Signal.Playing(Signal.Sine(441f, 2f), s => s.Loop = true);
        using var _w = world;
        var block = new float[2 * 8820]; // 0.2 s
        // This first block settles the source at pitch 1, giving the next one a pitch to glide
        // from.
        world.Audio.Mix(block, Signal.Rate);
        src.Pitch = 2f;
        world.Audio.Mix(block, Signal.Rate);
        var left = new float[8820];
        // Samples are interleaved left and right, so the left channel is at the even indices.
        for (int i = 0; i < left.Length; i++) left[i] = block[2 * i];
        // Each window is 1764 of 8820 frames, a fifth of the block. A linear glide from 1 to 2
        // averages 1.1 over the first and 1.9 over the last, about 485 and 838 Hz, in the middle
        // of the accepted ranges.
        double early = Signal.ZeroCrossingHz(left.AsSpan(0, 1764)), late = Signal.ZeroCrossingHz(left.AsSpan(8820 - 1764));
        Assert.InRange(early, 441 * 1.0, 441 * 1.2);  // the first tenth: barely risen yet
        Assert.InRange(late, 441 * 1.8, 441 * 2.0);   // the last tenth: nearly there
        world.Audio.Mix(block, Signal.Rate);
        for (int i = 0; i < left.Length; i++) left[i] = block[2 * i];
        Assert.Equal(882.0, Signal.ZeroCrossingHz(left), 3.0);  // then it holds the new pitch
    }

    [Fact]
    public void A_muted_source_is_silent_but_keeps_its_place_in_the_clip()
    {
        // A 1 s clip, muted for its first half: it still ends at 1 s, not at 1.5 s.
        var (world, src) = Signal.Playing(Signal.Sine(441f, 1f), s => s.Mute = true);
        using var _w = world;
        // Frame 30 is at 0.5 s. The recording goes on to 1.5 s so that a position frozen by the
        // mute would be heard as sound after 1.01 s.
        var left = Signal.Channel(Signal.Record(world, 1.5f, f => { if (f == 30) src.Mute = false; }), 0);
        Assert.Equal(0f, Signal.Peak(left.AsSpan(0, (int)(0.49 * Signal.Rate))));
        Assert.True(Signal.Peak(left.AsSpan((int)(0.52 * Signal.Rate), (int)(0.45 * Signal.Rate))) > 0.45f);
        Assert.Equal(0f, Signal.Peak(left.AsSpan((int)(1.01 * Signal.Rate))));
        Assert.False(src.IsPlaying);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_one_shot_clip_ends_and_a_looping_one_goes_on(bool loop)
    {
        var (world, src) = Signal.Playing(Signal.Sine(441f, 0.25f), s => s.Loop = loop);
        using var _w = world;
        var left = Signal.Channel(Signal.Record(world, 1f), 0);
        Assert.True(Signal.Peak(left.AsSpan(0, (int)(0.24 * Signal.Rate))) > 0.45f);
        var tail = left.AsSpan((int)(0.3 * Signal.Rate));
        if (loop)
        {
            Assert.True(src.IsPlaying);
            // The 0.25 s clip holds 110.25 cycles, so the wave's phase jumps at each wrap. The 2.5
            // Hz tolerance leaves room for that.
            Assert.Equal(441.0, Signal.ZeroCrossingHz(tail), 2.5);
            // No gap at the loop points: every 10 ms window of the tail carries the tone.
            for (int i = 0; i + 441 <= tail.Length; i += 441)
                Assert.True(Signal.Peak(tail.Slice(i, 441)) > 0.45f, $"gap at {0.3 + i / 44100.0:0.000} s");
        }
        else
        {
            Assert.False(src.IsPlaying);
            Assert.Equal(0f, Signal.Peak(tail));
        }
    }

    [Theory]
    [InlineData(1f, 14, true)]    // 0.233 s of a 0.25 s clip: still playing
    [InlineData(1f, 16, false)]   // 0.267 s: finished
    [InlineData(2f, 7, true)]     // at pitch 2 the clip lasts 0.125 s
    [InlineData(2f, 8, false)]
    [InlineData(0.5f, 29, true)]  // at pitch 0.5 it lasts 0.5 s
    [InlineData(0.5f, 31, false)]
    public void Without_a_device_or_recording_game_frames_still_run_clips_to_their_end(float pitch, int frames, bool playing)
    {
        var (world, src) = Signal.Playing(Signal.Sine(441f, 0.25f), s => s.Pitch = pitch);
        using var _w = world;
        // No Mix call and no recording takes place, so the frames alone must move playback. No row
        // ends exactly on the clip's end, such as 15 frames at pitch 1, where rounding would
        // decide the outcome.
        for (int i = 0; i < frames; i++) world.Frame(TestWorld.Frame);
        Assert.Equal(playing, src.IsPlaying);
    }

    [Fact]
    public void Stop_silences_at_once_and_play_restarts_from_the_beginning()
    {
        // A clip whose first half is loud and second half quiet shows where playback restarts.
        var s = new float[Signal.Rate];
        // Amplitude stands in for position: 0.8 means the first half second of the clip, 0.2 the
        // second.
        for (int i = 0; i < s.Length; i++) s[i] = (i < s.Length / 2 ? 0.8f : 0.2f) * MathF.Sin(2f * MathF.PI * 441f * i / Signal.Rate);
        var (world, src) = Signal.Playing(AudioClip.FromSamples("steps", s, Signal.Rate));
        using var _w = world;
        var left = Signal.Channel(Signal.Record(world, 1.2f, f =>
        {
            if (f == 40) src.Stop();          // at 0.667 s, in the quiet half
            if (f == 48) src.Play();          // at 0.8 s: loud again
        }), 0);
        Assert.Equal(0.2f, Signal.Peak(left.AsSpan((int)(0.55 * Signal.Rate), (int)(0.1 * Signal.Rate))), 0.01f);
        Assert.Equal(0f, Signal.Peak(left.AsSpan((int)(0.67 * Signal.Rate), (int)(0.12 * Signal.Rate))));
        // The window runs from 0.81 to 1.11 s, inside the loud half of a clip restarted at 0.8 s.
        // Resuming from the stopped position would give 0.2 instead.
        Assert.Equal(0.8f, Signal.Peak(left.AsSpan((int)(0.81 * Signal.Rate), (int)(0.3 * Signal.Rate))), 0.01f);
    }

    [Fact]
    public void Pause_holds_the_position_and_unpause_goes_on_from_there()
    {
        var (world, src) = Signal.Playing(Signal.Sine(441f, 0.5f));
        using var _w = world;
        var left = Signal.Channel(Signal.Record(world, 1f, f =>
        {
            if (f == 15) src.Pause();   // after 0.25 s
            if (f == 45) src.UnPause(); // 0.5 s later
        }), 0);
        // Silence is checked from 0.26 to 0.74 s, just inside the pause that lasts from 0.25 to
        // 0.75 s.
        Assert.Equal(0f, Signal.Peak(left.AsSpan((int)(0.26 * Signal.Rate), (int)(0.48 * Signal.Rate))));
        // The remaining 0.25 s plays from 0.75 s to 1 s.
        Assert.True(Signal.Peak(left.AsSpan((int)(0.76 * Signal.Rate), (int)(0.2 * Signal.Rate))) > 0.45f);
        // 0.25 s before the pause and 0.25 s after it use up the 0.5 s clip exactly as the
        // recording ends.
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void One_shots_layer_over_the_clip_and_a_stereo_clip_keeps_its_sides()
    {
        // The source loops a left-only tone; a one-shot adds a centred tone of another pitch.
        var st = new float[Signal.Rate * 2];
        // Only the even indices are written, so the right channel stays at zero and whatever is
        // heard there comes from the one-shot.
        for (int i = 0; i < Signal.Rate; i++) st[2 * i] = 0.4f * MathF.Sin(2f * MathF.PI * 441f * i / Signal.Rate);
        var (world, src) = Signal.Playing(AudioClip.FromSamples("left", st, Signal.Rate, 2), s => s.Loop = true);
        using var _w = world;
        var beep = Signal.Sine(1000f, 0.2f, 0.3f, "beep");
        // Frame 6 is at 0.1 s, so the 0.2 s beep sounds until 0.3 s; the windows below leave a
        // margin on both sides of it.
        var rec = Signal.Record(world, 0.5f, f => { if (f == 6) src.PlayOneShot(beep, 0.5f); });
        var left = Signal.Channel(rec, 0);
        var right = Signal.Channel(rec, 1);
        Assert.Equal(0f, Signal.Peak(right.AsSpan(0, (int)(0.09 * Signal.Rate))));
        // The clip's amplitude times the one-shot's own volume: 0.3 * 0.5 = 0.15, at full strength
        // on the right side too.
        Assert.Equal(0.15f, Signal.Peak(right.AsSpan((int)(0.11 * Signal.Rate), (int)(0.18 * Signal.Rate))), 0.002f);
        Assert.Equal(0f, Signal.Peak(right.AsSpan((int)(0.32 * Signal.Rate))));
        Assert.Equal(0.4f, Signal.Peak(left.AsSpan((int)(0.32 * Signal.Rate))), 0.002f);
        Assert.True(src.IsPlaying);
        // A one-shot that has finished leaves the count by itself, while the looping clip beneath
        // it plays on.
        Assert.Equal(0, world.Audio.ActiveOneShots);
    }

    [Fact]
    public void Beyond_the_one_shot_limit_the_oldest_gives_way()
    {
        // The source's own clip is not started, which leaves one-shots as the only sounds.
        var (world, src) = Signal.Playing(Signal.Sine(441f, 0.1f), play: false);
        using var _w = world;
        var longClip = Signal.Sine(200f, 5f, 0.01f, "long");
        // Nothing is mixed and no frame runs in between, so no one-shot can finish; the count can
        // stay at the limit only if earlier ones are dropped.
        for (int i = 0; i < AudioMixer.MaxOneShots + 5; i++) src.PlayOneShot(longClip);
        Assert.Equal(AudioMixer.MaxOneShots, world.Audio.ActiveOneShots);
        // Stop ends the one-shots started through the source as well as its clip.
        src.Stop();
        Assert.Equal(0, world.Audio.ActiveOneShots);
    }

    [Fact]
    public void Disabling_a_source_stops_it_and_a_disabled_source_refuses_to_play()
    {
        var (world, src) = Signal.Playing(Signal.Sine(441f, 1f), s => s.Loop = true);
        using var _w = world;
        // The source is disabled at 0.167 s. Play at frame 20, or 0.333 s, must have no effect, or
        // the silence check from 0.17 s on would fail.
        var left = Signal.Channel(Signal.Record(world, 0.5f, f => { if (f == 10) src.Enabled = false; if (f == 20) src.Play(); }), 0);
        Assert.True(Signal.Peak(left.AsSpan(0, (int)(0.15 * Signal.Rate))) > 0.45f);
        Assert.Equal(0f, Signal.Peak(left.AsSpan((int)(0.17 * Signal.Rate))));
        Assert.False(src.IsPlaying);
        // Disabling takes the source out of the mixer's count; it does not merely silence it.
        Assert.Equal(0, world.Audio.SourceCount);
    }

    [Fact]
    public void Play_on_awake_starts_when_the_source_becomes_enabled_even_inside_a_scene_build()
    {
        using var world = TestWorld.Create();
        var clip = Signal.Sine(441f, 1f);
        AudioSource? src = null;
        world.Scenes.Add("Level", w =>
        {
            src = w.CreateObject("radio").AddComponent<AudioSource>();
            src.Clip = clip;      // set after AddComponent, as scene builders do
            src.PlayOnAwake = true;
        });
        world.LoadSceneNow("Level");
        // The clip and PlayOnAwake are set only after AddComponent has returned, so the start has
        // to wait until the scene's builder is done.
        Assert.True(src!.IsPlaying);
        src.Object.SetActive(false);
        Assert.False(src.IsPlaying);
        src.Object.SetActive(true);
        Assert.True(src.IsPlaying);
        // Reactivating the object starts the clip afresh. No frame has run since, so the position
        // is exactly zero.
        Assert.Equal(0f, src.Time);
    }

    [Fact]
    public void Recording_follows_game_time_and_the_device_buffer_is_filled_at_its_own_rate()
    {
        var (world, src) = Signal.Playing(Signal.Sine(441f, 1f), s => s.Loop = true);
        using var _w = world;
        var rec = Signal.Record(world, 1f);
        // The two-frame slack takes up rounding when game time is turned into whole samples.
        Assert.InRange(rec.FrameCount, Signal.Rate - 2, Signal.Rate + 2);

        // A device at 48 kHz: the same tone comes out at the same pitch.
        var buf = new float[2 * 4800];
        world.Audio.Mix(buf, 48_000);
        // Nothing but the Mix call above has set this: mixing for a device makes the device the
        // clock.
        Assert.True(world.Audio.DeviceDriven);
        var l = new float[4800];
        for (int i = 0; i < l.Length; i++) l[i] = buf[2 * i];
        Assert.Equal(441.0, Signal.ZeroCrossingHz(l, 48_000), 5.0);

        world.Audio.Paused = true;
        world.Audio.Mix(buf, 48_000);
        // The buffer still held the tone from the previous call, so a paused Mix must overwrite it
        // with zeros and not just return.
        Assert.Equal(0f, Signal.Peak(buf));

        // While the device is the clock, frames do not move playback; handing the clock back does.
        world.Audio.Paused = false;
        float at = src.Time;
        for (int i = 0; i < 6; i++) world.Frame(TestWorld.Frame);
        Assert.Equal(at, src.Time);
        world.Audio.DeviceDriven = false;
        for (int i = 0; i < 6; i++) world.Frame(TestWorld.Frame);
        // Six frames are 0.1 s. The remainder allows for the 1 s loop wrapping if the position was
        // near its end.
        Assert.Equal((at + 0.1f) % 1f, src.Time, 1e-3f);
    }

    [Fact]
    public void A_suspended_world_is_silent_on_the_device_and_its_sounds_carry_on_from_where_they_stopped()
    {
        // A 4 s clip keeps the position from wrapping, so the last check can compare it without a
        // remainder.
        var (world, src) = Signal.Playing(Signal.Sine(441f, 4f), s => s.Loop = true);
        using var _w = world;
        var block = new float[2 * Signal.Rate / 10]; // the sound device asks for 0.1 s at a time
        world.Audio.Mix(block, Signal.Rate);
        Assert.True(Signal.Peak(block) > 0.3f);
        float at = src.Time;
        // The suspension lasts as long as the returned object is undisposed, so leaving this block
        // resumes the world.
        using (world.Suspend()) // as behind a full-screen ad
        {
            for (int i = 0; i < 5; i++)
            {
                world.Frame(TestWorld.Frame);
                world.Audio.Mix(block, Signal.Rate);
                Assert.Equal(0f, Signal.Peak(block));
            }
            // Both clocks were tried during the suspension, five frames and five device blocks,
            // and neither may move the position.
            Assert.Equal(at, src.Time);
        }
        world.Audio.Mix(block, Signal.Rate);
        Assert.True(Signal.Peak(block) > 0.3f);
        // Only the one block mixed after resuming counts, so the position is 0.1 s further on.
        Assert.Equal(at + 0.1f, src.Time, 1e-3f);
    }

    [Fact]
    public void Disposing_the_world_finishes_a_running_recording()
    {
        string path = Path.Combine(Path.GetTempPath(), $"velbrano-mix-{Guid.NewGuid():N}.wav");
        var log = new Log(console: false);
        var lines = new List<string>();
        log.Logged += (_, m) => lines.Add(m);
        try
        {
            // The world is disposed at the end of this inner block, with the recording still
            // running, so the checks below see the file only after disposal has finished it.
            using (var world = new World(new WorldOptions { Log = log }))
            {
                var src = world.CreateObject("speaker").AddComponent<AudioSource>();
                src.Clip = Signal.Sine(441f, 1f);
                src.Play();
                world.Audio.StartRecording(path);
                for (int i = 0; i < 30; i++) world.Frame(TestWorld.Frame);
            }
            Assert.Contains(lines, l => l.Contains("finished: 0.50 s"));
            // A WAV header states the length of its data, so reading back the 30 frames, or 0.5 s,
            // shows that the header was completed as well.
            var clip = WavFile.Read(path);
            Assert.InRange(clip.FrameCount, Signal.Rate / 2 - 2, Signal.Rate / 2 + 2);
            Assert.True(Signal.Peak(Signal.Channel(clip, 0)) > 0.45f);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void The_sixteen_bit_device_mix_matches_the_float_mix_across_block_edges()
    {
        // Two identical worlds, one mixed to floats and one to 16-bit, 3000 frames (more than one internal block).
        var clip = Signal.Sine(441f, 0.05f, 0.9f);
        short[] pcm = new short[2 * 3000];
        float[] flt = new float[2 * 3000];
        // Mixing moves playback on, so one world cannot give the same stretch twice. Each format
        // gets a new world with identical settings, disposed at the end of its pass.
        foreach (bool sixteen in new[] { true, false })
        {
            var (world, src) = Signal.Playing(clip, s => { s.Loop = true; s.Pitch = 1.3f; });
            using var _w = world;
            src.PlayOneShot(Signal.Sine(1000f, 0.02f, 0.5f, "blip"));
            if (sixteen) world.Audio.Mix(pcm.AsSpan(), 48_000); else world.Audio.Mix(flt.AsSpan(), 48_000);
        }
        // The float result goes through the same 16-bit conversion, so the comparison can be
        // exact. An error in position or gain where two internal blocks meet would show up as a
        // mismatch.
        for (int i = 0; i < flt.Length; i++) Assert.Equal(WavFile.ToPcm16(flt[i]), pcm[i]);
        Assert.Contains(pcm, v => v > 25_000); // loud enough for the limiter to matter
    }

    [Fact]
    public void A_device_at_another_rate_than_the_recording_stops_it_with_a_warning()
    {
        var log = new Log(console: false);
        var warnings = new List<string>();
        log.Logged += (level, m) => { if (level == LogLevel.Warning) warnings.Add(m); };
        using var world = new World(new WorldOptions { Log = log });
        string path = Path.Combine(Path.GetTempPath(), $"velbrano-mix-{Guid.NewGuid():N}.wav");
        try
        {
            world.Audio.StartRecording(path, 44_100);
            world.Audio.Mix(new float[512], 44_100);
            Assert.True(world.Audio.IsRecording);
            // The file has one fixed rate, so a block at another rate cannot be added to it; the
            // recording ends here with a warning naming both rates.
            world.Audio.Mix(new float[512], 48_000);
            Assert.False(world.Audio.IsRecording);
            Assert.Contains(warnings, w => w.Contains("48000 Hz") && w.Contains("44100 Hz"));
            // 512 floats are 256 stereo frames: the first block was written and the second was
            // not. The file is read and then deleted while the world still exists, so stopping
            // must already have released it.
            Assert.Equal(256, WavFile.Read(path).FrameCount);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void The_audio_thread_can_mix_while_the_game_changes_sources()
    {
        using var world = TestWorld.Create();
        var clips = new[] { Signal.Sine(300f, 0.05f), Signal.Sine(500f, 0.2f), AudioClip.FromSamples("st", new float[400], Signal.Rate, 2) };
        // An exception that escapes a thread ends the process, so the audio thread stores it here.
        // This and badSample are read only after Join, when that thread has finished writing.
        Exception? failure = null;
        bool badSample = false;
        using var stop = new CancellationTokenSource();
        var audio = new Thread(() =>
        {
            var buf = new float[2 * 256];
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    world.Audio.Mix(buf, 44_100);
                    foreach (var v in buf) if (!float.IsFinite(v) || MathF.Abs(v) > 1f) badSample = true;
                }
            }
            catch (Exception e) { failure = e; }
        });
        audio.Start();
        // The fixed seed repeats the same sequence of game actions on every run; how they
        // interleave with the audio thread still varies.
        var rnd = new Random(7);
        var live = new List<AudioSource>();
        for (int i = 0; i < 3000; i++)
        {
            // While no source exists, cases 1 to 5 fail their guards and fall through to default,
            // which then does nothing; only case 0 can get things going.
            switch (rnd.Next(7))
            {
                case 0: var s = world.CreateObject("s").AddComponent<AudioSource>(); s.Clip = clips[rnd.Next(3)]; s.Play(); live.Add(s); break;
                // The source leaves the list and the world together, so the list's length stays
                // the number of sources expected in the mixer.
                case 1 when live.Count > 0: var d = live[rnd.Next(live.Count)]; live.Remove(d); world.Destroy(d.Object); break;
                case 2 when live.Count > 0: live[rnd.Next(live.Count)].Clip = clips[rnd.Next(3)]; break;
                case 3 when live.Count > 0: live[rnd.Next(live.Count)].PlayOneShot(clips[rnd.Next(3)]); break;
                case 4 when live.Count > 0: var p = live[rnd.Next(live.Count)]; p.Pitch = (float)rnd.NextDouble() * 3f; p.Volume = (float)rnd.NextDouble(); p.Loop = rnd.Next(2) == 0; break;
                case 5 when live.Count > 0: live[rnd.Next(live.Count)].Time = 0.01f; break;
                default: if (live.Count > 0) { var q = live[rnd.Next(live.Count)]; q.Stop(); q.Play(); } break;
            }
        }
        stop.Cancel();
        audio.Join();
        Assert.Null(failure);
        Assert.False(badSample);
        // Sources whose clips have ended still count, as they remain enabled, and destroyed ones
        // must be gone although no game frame has run.
        Assert.Equal(live.Count, world.Audio.SourceCount);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(0.8f)]
    [InlineData(-0.8f)]
    public void The_limiter_leaves_ordinary_levels_alone(float x) => Assert.Equal(x, AudioMixer.Limit(x));

    [Fact]
    public void The_limiter_bends_loud_sums_smoothly_below_full_scale()
    {
        float previous = AudioMixer.Limit(0.8f);
        for (float x = 0.81f; x < 6f; x += 0.01f)
        {
            float y = AudioMixer.Limit(x);
            // The curve flattens towards 1, where neighbouring inputs can round to the same float,
            // so a strict rise is required only below 1.5.
            Assert.True(x < 1.5f ? y > previous : y >= previous, $"not rising at {x}: {y}");
            Assert.True(y <= 1f && y < x, $"not bent at {x}: {y}");
            // Negative input must mirror positive input, or loud sounds would be bent unevenly
            // about zero.
            Assert.Equal(-y, AudioMixer.Limit(-x));
            previous = y;
        }
        // NaN becomes silence and infinity full scale, so neither can get through to the output.
        Assert.Equal(0f, AudioMixer.Limit(float.NaN));
        Assert.Equal(1f, AudioMixer.Limit(float.PositiveInfinity));
    }

    [Fact]
    public void Bad_settings_are_refused_with_a_reason_and_out_of_range_ones_clamped()
    {
        using var world = TestWorld.Create();
        var src = world.CreateObject("speaker").AddComponent<AudioSource>();
        // NaN has no place in a range and cannot be clamped, so it is refused, with a message that
        // names the object holding the source.
        Assert.Contains("speaker", Assert.Throws<ArgumentException>(() => src.Volume = float.NaN).Message);
        Assert.Throws<ArgumentException>(() => src.Pitch = float.PositiveInfinity);
        Assert.Throws<ArgumentException>(() => world.Audio.ListenerVolume = float.NaN);
        Assert.Throws<ArgumentNullException>(() => src.PlayOneShot(null!));
        src.Volume = 3f; Assert.Equal(1f, src.Volume);
        src.Volume = -1f; Assert.Equal(0f, src.Volume);
        src.Pitch = 50f; Assert.Equal(AudioSource.MaxPitch, src.Pitch);
        world.Audio.ListenerVolume = 7f; Assert.Equal(1f, world.Audio.ListenerVolume);
        // Three floats are not a whole number of stereo frames. The next check passes an even
        // length, so that only the zero rate can be the cause.
        Assert.Throws<ArgumentException>(() => world.Audio.Mix(new float[3], 44_100));
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Audio.Mix(new float[4], 0));
    }

    [Fact]
    public void Recording_to_a_place_that_cannot_be_written_fails_with_the_path_and_keeps_the_mixer_working()
    {
        using var world = TestWorld.Create();
        string missing = Path.Combine(Path.GetTempPath(), "velbrano-no-such-dir-" + Guid.NewGuid().ToString("N"), "out.wav");
        // Assert.Throws demands exactly this type, so a general IOException would not pass for a
        // missing folder.
        Assert.Contains("does not exist", Assert.Throws<DirectoryNotFoundException>(() => world.Audio.StartRecording(missing)).Message);
        string dir = Directory.CreateTempSubdirectory("velbrano-rec").FullName;
        try
        {
            // The path given is an existing directory, which cannot be opened as a file. The error
            // must be an IOException itself, not a derived type, and must quote the path.
            Assert.Contains(dir, Assert.Throws<IOException>(() => world.Audio.StartRecording(dir)).Message);
            Assert.False(world.Audio.IsRecording);
            Assert.Throws<ArgumentException>(() => world.Audio.StartRecording("  "));
            // A frame must still run without throwing after the three refused recordings, so none
            // may leave the mixer half set up.
            world.Frame(TestWorld.Frame);
        }
        finally { Directory.Delete(dir, true); }
    }
}
