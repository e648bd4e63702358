namespace Velbrano.Engine.Audio;

/// <summary>
/// The world's software mixer: sums every playing source into interleaved stereo floats.
///
/// Two clocks can drive it. A sound device calls <see cref="Mix(Span{float}, int)"/> (or the
/// 16-bit <see cref="Mix(Span{short}, int)"/>) from its own thread whenever it needs samples; from
/// the first such call on, the device is the clock, and a recording receives exactly the blocks the
/// device plays (start it at the device's rate). Until then (no window, no device, tests,
/// <c>--headless</c>) the world's frames drive it: each frame advances playback by the frame's
/// unscaled duration and, while recording, renders exactly that many frames into the WAV file, so
/// a recording stays in step with game time. Set <see cref="DeviceDriven"/> back to false when a
/// device goes away to hand the clock back to the frames.
///
/// Thread safety: the list of sources and the one-shot pool change under <see cref="Gate"/>; each
/// source's own state under its lock. Mixing takes the gate and then each source's lock, never
/// the other way round. Mixing allocates nothing.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>The rate of the frame-driven clock and the default rate of recordings.</summary>
    public const int DefaultSampleRate = 44_100;

    /// <summary>How many one-shots can sound at once; a new one replaces the oldest beyond that.</summary>
    public const int MaxOneShots = 32;

    private const int ChunkFrames = 1024;

    internal readonly object Gate = new();
    private readonly World _world;
    private AudioSource[] _sources = new AudioSource[32];
    private int _sourceCount;
    private readonly OneShot[] _oneShots = new OneShot[MaxOneShots];
    private long _oneShotSerial;
    private readonly float[] _chunk = new float[ChunkFrames * 2];
    private float _listenerVolume = 1f;
    private volatile bool _deviceDriven;
    private WavStreamWriter? _recorder;
    private double _pendingFrames;

    private struct OneShot
    {
        public AudioSource? Owner;
        public AudioClip? Clip;
        public double Position;
        public float VolumeScale;
        public float AppliedGain;
        public float AppliedPitch;
        public long Serial;
    }

    internal AudioMixer(World world)
    {
        _world = world;
        world.AnimationPass += OnFrame;
    }

    /// <summary>The global loudness in [0, 1] that every source is multiplied by; clamped, NaN refused.</summary>
    public float ListenerVolume
    {
        get => _listenerVolume;
        set
        {
            if (float.IsNaN(value)) throw new ArgumentException("The listener volume must be a number.", nameof(value));
            _listenerVolume = Math.Clamp(value, 0f, 1f);
        }
    }

    private float _masterVolume = 1f;

    /// <summary>
    /// The player's master volume in [0, 1] (a settings slider), multiplied with
    /// <see cref="ListenerVolume"/> (the game's own sound switch); clamped, NaN refused.
    /// </summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            if (float.IsNaN(value)) throw new ArgumentException("The master volume must be a number.", nameof(value));
            _masterVolume = Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>While true the mix is silent and no source advances (as it is while the world is suspended).</summary>
    public bool Paused { get; set; }

    /// <summary>True once a sound device has asked for samples: from then on it is the clock.</summary>
    public bool DeviceDriven { get => _deviceDriven; set => _deviceDriven = value; }

    /// <summary>True while the mix is being written to a WAV file.</summary>
    public bool IsRecording { get { lock (Gate) return _recorder != null; } }

    /// <summary>The file being recorded, or null.</summary>
    public string? RecordingPath { get { lock (Gate) return _recorder?.Path; } }

    /// <summary>Sources enabled and registered now.</summary>
    public int SourceCount { get { lock (Gate) return _sourceCount; } }

    /// <summary>
    /// Fills <paramref name="interleavedStereo"/> (left, right, left, ...) with the next block of
    /// the mix at <paramref name="sampleRate"/>, advancing every playing source. Called by the
    /// sound device from its thread; marks the mixer as device-driven.
    /// </summary>
    public void Mix(Span<float> interleavedStereo, int sampleRate)
    {
        Validate(interleavedStereo.Length, sampleRate);
        _deviceDriven = true;
        lock (Gate)
        {
            MixLocked(interleavedStereo, sampleRate, render: true);
            RecordBlockLocked(interleavedStereo, sampleRate);
        }
    }

    /// <summary>
    /// As <see cref="Mix(Span{float}, int)"/>, for devices that take 16-bit samples: the mix is
    /// rendered in blocks into a buffer of the mixer's own and converted, so this allocates nothing either.
    /// </summary>
    public void Mix(Span<short> interleavedStereo, int sampleRate)
    {
        Validate(interleavedStereo.Length, sampleRate);
        _deviceDriven = true;
        lock (Gate)
        {
            for (int done = 0; done < interleavedStereo.Length;)
            {
                int n = Math.Min(_chunk.Length, interleavedStereo.Length - done);
                var block = _chunk.AsSpan(0, n);
                MixLocked(block, sampleRate, render: true);
                RecordBlockLocked(block, sampleRate);
                var dst = interleavedStereo.Slice(done, n);
                for (int i = 0; i < n; i++) dst[i] = WavFile.ToPcm16(block[i]);
                done += n;
            }
        }
    }

    /// <summary>Appends a mixed block to the recording, if one runs; a block at another rate or a failed write stops it.</summary>
    private void RecordBlockLocked(ReadOnlySpan<float> block, int sampleRate)
    {
        if (_recorder == null) return;
        if (_recorder.SampleRate != sampleRate)
        {
            StopRecordingLocked($"The sound device runs at {sampleRate} Hz but the recording at {_recorder.SampleRate} Hz; recording stopped.");
            return;
        }
        try { _recorder.Append(block); }
        catch (IOException e) { StopRecordingLocked($"Writing the sound recording failed ({e.Message}); recording stopped."); }
    }

    private static void Validate(int length, int sampleRate)
    {
        if ((length & 1) != 0) throw new ArgumentException($"A stereo buffer needs an even number of samples, not {length}.");
        if (sampleRate < 1 || sampleRate > AudioClip.MaxSampleRate)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, $"Sample rate must be between 1 and {AudioClip.MaxSampleRate}.");
    }

    /// <summary>
    /// Starts writing the mix to a 16-bit stereo WAV file (replacing an existing file). Without a
    /// device the file receives exactly the game's real time, frame by frame. A path that cannot
    /// be written throws with the reason.
    /// </summary>
    public void StartRecording(string wavPath, int sampleRate = DefaultSampleRate)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(wavPath);
        string? dir = Path.GetDirectoryName(Path.GetFullPath(wavPath));
        if (dir != null && !Directory.Exists(dir))
            throw new DirectoryNotFoundException($"Cannot record the sound to '{wavPath}': the folder '{dir}' does not exist.");
        WavStreamWriter w;
        try { w = new WavStreamWriter(wavPath, sampleRate, 2); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"Cannot record the sound to '{wavPath}': {e.Message}", e);
        }
        lock (Gate)
        {
            _recorder?.Dispose();
            _recorder = w;
            _pendingFrames = 0;
        }
        _world.Log.Info($"Recording the sound mix to '{w.Path}' at {sampleRate} Hz.");
    }

    /// <summary>Finishes the recording (harmless when none runs).</summary>
    public void StopRecording()
    {
        lock (Gate) StopRecordingLocked(null);
    }

    private void StopRecordingLocked(string? warning)
    {
        if (_recorder == null) return;
        var r = _recorder;
        _recorder = null;
        try { r.Dispose(); }
        catch (IOException e) { warning ??= $"Closing the sound recording '{r.Path}' failed: {e.Message}"; }
        if (warning != null) _world.Log.Warning(warning);
        else _world.Log.Info($"Sound recording '{r.Path}' finished: {r.FramesWritten / (double)r.SampleRate:0.00} s.");
    }

    /// <summary>Advances the frame-driven clock by <paramref name="seconds"/> of real time (when no device drives the mix).</summary>
    public void Advance(float seconds)
    {
        if (_deviceDriven || !(seconds > 0f)) return;
        lock (Gate)
        {
            int rate = _recorder?.SampleRate ?? DefaultSampleRate;
            _pendingFrames += (double)seconds * rate;
            long frames = (long)_pendingFrames;
            _pendingFrames -= frames;
            while (frames > 0)
            {
                int n = (int)Math.Min(frames, ChunkFrames);
                var block = _chunk.AsSpan(0, n * 2);
                MixLocked(block, rate, render: _recorder != null);
                RecordBlockLocked(block, rate);
                frames -= n;
            }
        }
    }

    private void OnFrame()
    {
        UpdateDistances();
        Advance(_world.Time.UnscaledDelta);
    }

    /// <summary>The enabled listener, or null (then the main camera hears).</summary>
    public AudioListener? Listener { get; internal set; }

    /// <summary>Where the sound is heard from: the listener, else the main camera, else nowhere (null: nothing is attenuated).</summary>
    public Vector3? ListenerPosition()
    {
        if (Listener is { IsActiveAndEnabled: true } l) return l.Node.Position;
        return _world.Rendering.MainCamera?.Node.Position;
    }

    /// <summary>Each source's gain from its distance to the listener, for this frame (main thread).</summary>
    internal void UpdateDistances()
    {
        var at = ListenerPosition();
        lock (Gate)
        {
            for (int i = 0; i < _sourceCount; i++)
            {
                var s = _sources[i];
                float g = s.SpatialGain(at);
                lock (s.Sync) s.DistanceGain = g;
            }
        }
    }

    // ---------------------------------------------------------------- sources

    internal void Register(AudioSource s)
    {
        lock (Gate)
        {
            if (s.Registered) return;
            if (_sourceCount == _sources.Length) Array.Resize(ref _sources, _sources.Length * 2);
            _sources[_sourceCount++] = s;
            s.Registered = true;
        }
    }

    internal void Unregister(AudioSource s)
    {
        lock (Gate)
        {
            if (!s.Registered) return;
            s.Registered = false;
            int i = Array.IndexOf(_sources, s, 0, _sourceCount);
            if (i >= 0)
            {
                _sources[i] = _sources[--_sourceCount];
                _sources[_sourceCount] = null!;
            }
            StopOneShotsLocked(s);
        }
    }

    internal void StartOneShot(AudioSource owner, AudioClip clip, float volumeScale)
    {
        lock (Gate)
        {
            int slot = -1;
            long oldest = long.MaxValue;
            for (int i = 0; i < _oneShots.Length; i++)
            {
                if (_oneShots[i].Clip == null) { slot = i; break; }
                if (_oneShots[i].Serial < oldest) { oldest = _oneShots[i].Serial; slot = i; }
            }
            _oneShots[slot] = new OneShot
            {
                Owner = owner, Clip = clip, Position = 0, VolumeScale = volumeScale,
                AppliedGain = owner.TargetGain(_listenerVolume * _masterVolume) * volumeScale, AppliedPitch = owner.Pitch, Serial = ++_oneShotSerial,
            };
        }
    }

    internal void StopOneShots(AudioSource owner)
    {
        lock (Gate) StopOneShotsLocked(owner);
    }

    private void StopOneShotsLocked(AudioSource owner)
    {
        for (int i = 0; i < _oneShots.Length; i++)
            if (ReferenceEquals(_oneShots[i].Owner, owner)) _oneShots[i] = default;
    }

    /// <summary>One-shots sounding now.</summary>
    public int ActiveOneShots
    {
        get
        {
            lock (Gate)
            {
                int n = 0;
                for (int i = 0; i < _oneShots.Length; i++) if (_oneShots[i].Clip != null) n++;
                return n;
            }
        }
    }

    // ---------------------------------------------------------------- mixing

    private void MixLocked(Span<float> output, int sampleRate, bool render)
    {
        if (render) output.Clear();
        // A suspended world (a full-screen ad over play) is silent and keeps every sound where it was.
        if (Paused || _world.SoundHeld) return;
        int frames = output.Length / 2;
        float listener = _listenerVolume * _masterVolume;
        for (int i = 0; i < _sourceCount; i++)
        {
            var s = _sources[i];
            lock (s.Sync)
            {
                var clip = s.Clip;
                if (!s.Playing || s.PausedState || clip == null) continue;
                float target = s.TargetGain(listener);
                float pitch = s.Pitch;
                double rate = (double)clip.SampleRate / sampleRate;
                bool playing = true;
                s.Position = render
                    ? Render(clip, s.Position, s.AppliedPitch * rate, pitch * rate, s.Loop, s.AppliedGain, target, output, frames, ref playing)
                    : Skip(clip, s.Position, (s.AppliedPitch + pitch) * 0.5 * rate * frames, s.Loop, ref playing);
                s.AppliedGain = target;
                s.AppliedPitch = pitch;
                if (!playing) { s.Playing = false; s.Position = 0; }
            }
        }
        for (int i = 0; i < _oneShots.Length; i++)
        {
            ref var o = ref _oneShots[i];
            if (o.Clip == null) continue;
            var owner = o.Owner!;
            float target = owner.TargetGain(listener) * o.VolumeScale;
            float pitch = owner.Pitch;
            double rate = (double)o.Clip.SampleRate / sampleRate;
            bool playing = true;
            o.Position = render
                ? Render(o.Clip, o.Position, o.AppliedPitch * rate, pitch * rate, false, o.AppliedGain, target, output, frames, ref playing)
                : Skip(o.Clip, o.Position, (o.AppliedPitch + pitch) * 0.5 * rate * frames, false, ref playing);
            o.AppliedGain = target;
            o.AppliedPitch = pitch;
            if (!playing) o = default;
        }
        if (render)
            for (int i = 0; i < output.Length; i++) output[i] = Limit(output[i]);
    }

    /// <summary>Loudness at which the output limiter starts to bend the signal.</summary>
    public const float LimiterKnee = 0.8f;

    /// <summary>
    /// The output limiter: unchanged up to <see cref="LimiterKnee"/>, then bent smoothly towards
    /// full scale, so several loud sources summed together saturate softly instead of clipping hard.
    /// </summary>
    public static float Limit(float x)
    {
        float a = MathF.Abs(x);
        if (a <= LimiterKnee) return x;
        if (float.IsNaN(a)) return 0f;
        const float room = 1f - LimiterKnee;
        float bent = LimiterKnee + room * MathF.Tanh((a - LimiterKnee) / room);
        return x < 0f ? -bent : bent;
    }

    /// <summary>Advances a position without producing sound.</summary>
    private static double Skip(AudioClip clip, double pos, double advance, bool loop, ref bool playing)
    {
        int n = clip.FrameCount;
        pos += advance;
        if (pos < n) return pos;
        if (loop && n > 0) return pos % n;
        playing = false;
        return 0;
    }

    /// <summary>
    /// Adds a clip, resampled by linear interpolation, into the output. The step (clip frames per
    /// output frame) glides from <paramref name="stepFrom"/> to <paramref name="stepTo"/> and the gain
    /// ramps from <paramref name="gainFrom"/> to <paramref name="gainTo"/> across the block, so pitch
    /// and volume changes neither step nor click, however large the device's blocks are.
    /// </summary>
    private static double Render(AudioClip clip, double pos, double stepFrom, double stepTo, bool loop, float gainFrom, float gainTo,
        Span<float> output, int frames, ref bool playing)
    {
        var s = clip.Samples;
        int n = clip.FrameCount;
        if (n == 0) { playing = false; return 0; }
        float gain = gainFrom, dGain = (gainTo - gainFrom) / frames;
        double step = stepFrom, dStep = (stepTo - stepFrom) / frames;
        bool stereo = clip.Channels == 2;
        for (int f = 0; f < frames; f++, gain += dGain)
        {
            int i0 = (int)pos;
            float frac = (float)(pos - i0);
            int i1 = i0 + 1;
            if (i1 >= n) i1 = loop ? 0 : i0;
            if (stereo)
            {
                float l = s[2 * i0] + (s[2 * i1] - s[2 * i0]) * frac;
                float r = s[2 * i0 + 1] + (s[2 * i1 + 1] - s[2 * i0 + 1]) * frac;
                output[2 * f] += l * gain;
                output[2 * f + 1] += r * gain;
            }
            else
            {
                float v = (s[i0] + (s[i1] - s[i0]) * frac) * gain;
                output[2 * f] += v;
                output[2 * f + 1] += v;
            }
            pos += step;
            step += dStep;
            if (pos >= n)
            {
                if (loop) pos %= n;
                else { playing = false; return 0; }
            }
        }
        return pos;
    }
}
