namespace Velbrano.Engine.UI;

/// <summary>
/// An image for the UI: a texture and, for panels that stretch, a border (left, top, right,
/// bottom, in texture pixels) that keeps its size while the middle stretches.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, Texture2D texture, Vector4 border = default)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Border = border;
    }

    public string Name { get; }
    public Texture2D Texture { get; }
    public Vector4 Border { get; }
    public bool Sliced => Border != Vector4.Zero;
    /// <inheritdoc/>
    public override string ToString() => Name;
}
