namespace Velbrano.Engine.Audio;

/// <summary>How a spatial source fades between its near and far distances.</summary>
public enum AudioRolloff
{
    /// <summary>Full volume up to the near distance, then near / distance (6 dB quieter per doubling), fading out over the last fifth before the far distance.</summary>
    Logarithmic,
    /// <summary>Full volume up to the near distance, then falling in a straight line to silence at the far distance.</summary>
    Linear,
}

/// <summary>
/// Plays one clip at a time (plus any number of one-shots) through the world's mixer. It is
/// heard only while it is enabled and its object is active; disabling it stops it.
/// The mixer reads its state from the audio thread, so every change goes through a small lock.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>Highest playback rate; above it the resampler would skip most of the clip.</summary>
    public const float MaxPitch = 10f;

    internal readonly object Sync = new();
    private AudioClip? _clip;
    private float _volume = 1f, _pitch = 1f;
    private bool _loop, _mute;
    private float _spatialBlend, _minDistance = 1f, _maxDistance = 500f;

    // Playback state, written by the mixer too (under Sync).
    internal bool Playing, PausedState;
    internal double Position;      // in frames of the clip
    internal float AppliedGain;    // gain used at the end of the last mixed block, ramped from there
    internal float AppliedPitch;   // pitch at the end of the last mixed block, glided from there
    internal bool Registered;      // in the mixer's list (set under the mixer's gate)
    internal float DistanceGain = 1f; // from the distance to the listener, written each frame on the main thread

    /// <summary>The clip <see cref="Play"/> plays. Changing it to another clip stops playback.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            lock (Sync)
            {
                if (ReferenceEquals(_clip, value)) return;
                _clip = value;
                Playing = false;
                PausedState = false;
                Position = 0;
            }
        }
    }

    /// <summary>Loudness in [0, 1]; values outside are clamped, a value that is not a number is refused.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            if (float.IsNaN(value)) throw new ArgumentException($"AudioSource on '{Where}': volume must be a number.", nameof(value));
            _volume = Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>Playback rate in [0, 10] (the clip is resampled: 2 sounds an octave higher and plays in half the time).</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentException($"AudioSource on '{Where}': pitch must be a finite number.", nameof(value));
            _pitch = Math.Clamp(value, 0f, MaxPitch);
        }
    }

    /// <summary>Start again at the end of the clip instead of stopping.</summary>
    public bool Loop { get => _loop; set => _loop = value; }

    /// <summary>Silent but still advancing.</summary>
    public bool Mute { get => _mute; set => _mute = value; }

    /// <summary>0 (the default) plays at the same loudness wherever the listener is; 1 fades fully with the distance to the listener; values between blend the two.</summary>
    public float SpatialBlend
    {
        get => _spatialBlend;
        set
        {
            if (float.IsNaN(value)) throw new ArgumentException($"AudioSource on '{Where}': spatial blend must be a number.", nameof(value));
            _spatialBlend = Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>The near distance (m): closer than this a spatial source plays at full volume.</summary>
    public float MinDistance
    {
        get => _minDistance;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, $"AudioSource on '{Where}': the near distance must be a positive number of metres.");
            _minDistance = value;
            if (_maxDistance < value) _maxDistance = value;
        }
    }

    /// <summary>The far distance (m): beyond it a spatial source is silent. Never below <see cref="MinDistance"/>.</summary>
    public float MaxDistance
    {
        get => _maxDistance;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, $"AudioSource on '{Where}': the far distance must be a positive number of metres.");
            _maxDistance = MathF.Max(value, _minDistance);
        }
    }

    /// <summary>How a spatial source fades between <see cref="MinDistance"/> and <see cref="MaxDistance"/>.</summary>
    public AudioRolloff RolloffMode { get; set; } = AudioRolloff.Logarithmic;

    /// <summary>The gain the distance to the listener gives this source now (1 for a source that is not spatial).</summary>
    public float Attenuation { get { lock (Sync) return DistanceGain; } }

    /// <summary>The gain of a fully spatial source at <paramref name="distance"/> metres from the listener.</summary>
    public static float Rolloff(AudioRolloff mode, float distance, float minDistance, float maxDistance)
    {
        if (!(distance > minDistance)) return 1f;
        if (distance >= maxDistance) return 0f;
        if (mode == AudioRolloff.Linear) return 1f - (distance - minDistance) / (maxDistance - minDistance);
        float g = minDistance / distance;
        // The last fifth before the far distance fades to silence, so the far distance is a real edge.
        float fadeFrom = maxDistance - 0.2f * (maxDistance - minDistance);
        if (distance > fadeFrom) g *= (maxDistance - distance) / (maxDistance - fadeFrom);
        return g;
    }

    /// <summary>The distance gain for a listener at <paramref name="listener"/> (null: no listener, no attenuation).</summary>
    internal float SpatialGain(Vector3? listener)
    {
        if (_spatialBlend <= 0f || listener is not { } at) return 1f;
        float d = Vector3.Distance(Node.Position, at);
        float g = Rolloff(RolloffMode, d, _minDistance, _maxDistance);
        return 1f + (g - 1f) * _spatialBlend;
    }

    /// <summary>Play the clip whenever the source becomes enabled.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>The clip is playing (not paused, not finished). One-shots do not count.</summary>
    public bool IsPlaying { get { lock (Sync) return Playing && !PausedState; } }

    /// <summary>The playback position in seconds; setting it seeks (clamped to the clip).</summary>
    public new float Time
    {
        get { lock (Sync) return _clip == null ? 0f : (float)(Position / _clip.SampleRate); }
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentException($"AudioSource on '{Where}': time must be a finite number of seconds.", nameof(value));
            lock (Sync)
            {
                if (_clip == null) return;
                Position = Math.Clamp((double)value * _clip.SampleRate, 0, Math.Max(0, _clip.FrameCount - 1));
            }
        }
    }

    /// <summary>Plays the clip from the start (restarting it if it plays already).</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled)
        {
            World.Log.Warning($"AudioSource on '{Where}' cannot play while it is disabled or its object is inactive.");
            return;
        }
        float distanceGain = SpatialGain(World.Audio.ListenerPosition());
        lock (Sync)
        {
            if (_clip == null) return;
            DistanceGain = distanceGain;
            Position = 0;
            Playing = true;
            PausedState = false;
            AppliedGain = TargetGain(World.Audio.ListenerVolume * World.Audio.MasterVolume);
            AppliedPitch = _pitch;
        }
    }

    /// <summary>Stops the clip and every one-shot of this source; the next Play starts from the beginning.</summary>
    public void Stop()
    {
        lock (Sync)
        {
            Playing = false;
            PausedState = false;
            Position = 0;
        }
        if (Registered) World.Audio.StopOneShots(this);
    }

    /// <summary>Holds the clip where it is; <see cref="UnPause"/> goes on from there, <see cref="Play"/> starts again.</summary>
    public void Pause()
    {
        lock (Sync) if (Playing) PausedState = true;
    }

    /// <summary>Goes on after <see cref="Pause"/>.</summary>
    public void UnPause()
    {
        lock (Sync) PausedState = false;
    }

    /// <summary>Plays a clip once over whatever the source plays, at the source's pitch and volume times <paramref name="volumeScale"/> (0..1).</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (float.IsNaN(volumeScale)) throw new ArgumentException($"AudioSource on '{Where}': one-shot volume must be a number.", nameof(volumeScale));
        if (!IsActiveAndEnabled)
        {
            World.Log.Warning($"AudioSource on '{Where}' cannot play a one-shot while it is disabled or its object is inactive.");
            return;
        }
        World.Audio.StartOneShot(this, clip, Math.Clamp(volumeScale, 0f, 1f));
    }

    /// <summary>The gain the mixer aims at for this source's clip.</summary>
    internal float TargetGain(float listener) => _mute ? 0f : _volume * listener * DistanceGain;

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        World.Audio.Register(this);
        if (PlayOnAwake && _clip != null) Play();
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        Stop();
        World.Audio.Unregister(this);
    }

    private string Where
    {
        get
        {
            try { return Object.Name; }
            catch (InvalidOperationException) { return "(not attached)"; }
        }
    }
}
