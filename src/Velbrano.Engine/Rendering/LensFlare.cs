namespace Velbrano.Engine.Rendering;

/// <summary>A glow at the node's position, drawn additively as a camera-facing sprite; <see cref="Brightness"/> 0 is off.</summary>
public sealed class LensFlare : Component
{
    /// <summary>How bright the glow is: 0 or below hides it; its size grows with the square root, its strength stops growing at 1.</summary>
    public float Brightness { get; set; } = 1f;
    /// <summary>The glow's colour, added to what is behind it.</summary>
    public Color Color { get; set; } = Color.White;
    /// <summary>World size of the glow at brightness 1.</summary>
    public float Size { get; set; } = 1f;
    /// <summary>Hidden by geometry between it and the camera (the backend tests depth).</summary>
    public bool Occluded { get; set; } = true;

    /// <inheritdoc/>
    protected override void OnCreate() => World.Rendering.FlareList.Add(this);
    /// <inheritdoc/>
    protected override void OnDestroy() => World.Rendering.FlareList.Remove(this);

    /// <summary>The sprite's world size this frame: grows with the square root of brightness, as a glow does.</summary>
    public float EffectiveSize => Brightness <= 0 ? 0 : Size * MathF.Sqrt(Brightness);
}
