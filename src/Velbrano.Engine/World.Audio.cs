namespace Velbrano.Engine;

public sealed partial class World
{
    private AudioMixer? _audio;

    /// <summary>The world's sound mixer, made on first use.</summary>
    public AudioMixer Audio
    {
        get
        {
            if (_audio != null) return _audio;
            lock (_objects) return _audio ??= new AudioMixer(this);
        }
    }
}
