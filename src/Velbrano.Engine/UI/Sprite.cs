namespace Velbrano.Engine.UI;

/// <summary>
/// An image for the UI: a texture and, for panels that stretch, a border (left, top, right,
/// bottom, in texture pixels) that keeps its size while the middle stretches.
/// </summary>
public sealed class Sprite
{
    /// <summary>A sprite over <paramref name="texture"/>; a border (left, top, right, bottom, in pixels) makes it nine-sliced.</summary>
    public Sprite(string name, Texture2D texture, Vector4 border = default)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Border = border;
    }

    /// <summary>The sprite's name.</summary>
    public string Name { get; }
    /// <summary>The picture it draws.</summary>
    public Texture2D Texture { get; }
    /// <summary>The borders kept unstretched when sliced: left, top, right, bottom, in pixels.</summary>
    public Vector4 Border { get; }
    /// <summary>The sprite has borders and is drawn nine-sliced.</summary>
    public bool Sliced => Border != Vector4.Zero;
    /// <inheritdoc/>
    public override string ToString() => Name;
}
