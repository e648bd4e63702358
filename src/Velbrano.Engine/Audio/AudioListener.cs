namespace Velbrano.Engine.Audio;

/// <summary>
/// Where the world's sound is heard from: sources with a spatial blend fade with their distance
/// to this node. Without an enabled listener the main camera hears; without a camera either,
/// nothing is attenuated. When several listeners are enabled the last one enabled hears.
/// </summary>
public sealed class AudioListener : Component
{
    /// <inheritdoc/>
    protected override void OnEnable() => World.Audio.Listener = this;

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        if (ReferenceEquals(World.Audio.Listener, this)) World.Audio.Listener = null;
    }
}
