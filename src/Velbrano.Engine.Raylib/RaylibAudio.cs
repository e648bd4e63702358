using RL = Raylib_cs.Raylib;

namespace Velbrano.Engine.Raylib;

/// <summary>
/// Streams the engine's mixer to the sound device: each frame, every device buffer that has been
/// played is refilled from <see cref="AudioMixer.Mix"/>. Without a device it stays silent and the
/// mixer keeps following the frames on its own (so a WAV recording still works).
/// </summary>
internal sealed unsafe class RaylibAudio : IDisposable
{
    private const int SampleRate = AudioMixer.DefaultSampleRate;
    private const int BufferFrames = 4096;
    private readonly float[] _buffer = new float[BufferFrames * 2];
    private Raylib_cs.AudioStream _stream;
    private bool _open;

    public RaylibAudio(Log log)
    {
        // The library's own warnings stay off (see RaylibHost.Open); a missing device is reported below.
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Error);
        RL.InitAudioDevice();
        if (!RL.IsAudioDeviceReady())
        {
            log.Info("No sound device: the game runs silent.");
            return;
        }
        RL.SetAudioStreamBufferSizeDefault(BufferFrames);
        _stream = RL.LoadAudioStream(SampleRate, 32, 2);
        if (!RL.IsAudioStreamValid(_stream))
        {
            log.Warning("The sound stream could not be opened: the game runs silent.");
            RL.CloseAudioDevice();
            return;
        }
        RL.PlayAudioStream(_stream);
        _open = true;
    }

    /// <summary>Refills the device buffers that need it.</summary>
    public void Pump(AudioMixer mixer)
    {
        if (!_open) return;
        for (int i = 0; i < 2 && RL.IsAudioStreamProcessed(_stream); i++)
        {
            mixer.Mix(_buffer, SampleRate);
            fixed (float* p = _buffer) RL.UpdateAudioStream(_stream, p, BufferFrames);
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        RL.UnloadAudioStream(_stream);
        RL.CloseAudioDevice();
    }
}
