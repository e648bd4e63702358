namespace Velbrano.Engine;

/// <summary>
/// The sun's shadow camera: an orthographic box along the sunlight, centred on a focus point
/// (the viewer), <c>2 × halfExtent</c> wide. The box moves in whole shadow-map texels so that
/// shadow edges stay still while the viewer moves.
/// </summary>
public static class ShadowMath
{
    /// <summary>World to shadow clip space (row vectors; x, y, z in [-1, 1] inside the box).</summary>
    public static Matrix4x4 SunViewProjection(Vector3 focus, Vector3 sunDirection, float halfExtent, int mapSize)
    {
        if (!(halfExtent > 0) || !float.IsFinite(halfExtent)) throw new ArgumentOutOfRangeException(nameof(halfExtent), halfExtent, "The shadow area must have a positive size.");
        if (mapSize < 16) throw new ArgumentOutOfRangeException(nameof(mapSize), mapSize, "A shadow map needs at least 16 texels a side.");
        var dir = RenderSettings.SafeNormalize(sunDirection);
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var rot = Rotations.LookRotation(dir, up);
        var inv = Quaternion.Inverse(rot);
        // Snap the focus to the texel grid of the light's view plane.
        float texel = 2f * halfExtent / mapSize;
        var lp = Vector3.Transform(focus, inv);
        lp.X = MathF.Round(lp.X / texel) * texel;
        lp.Y = MathF.Round(lp.Y / texel) * texel;
        var snapped = Vector3.Transform(lp, rot);
        var view = Camera.ViewMatrixFor(snapped, rot);
        float depth = halfExtent * 2.5f; // room for tall casters above the area
        return view * OrthoLH(halfExtent, halfExtent, -depth, depth);
    }

    /// <summary>A left-handed orthographic projection of a box ±w × ±h × [near, far] onto [-1, 1]³.</summary>
    public static Matrix4x4 OrthoLH(float halfWidth, float halfHeight, float near, float far) => new(
        1f / halfWidth, 0, 0, 0,
        0, 1f / halfHeight, 0, 0,
        0, 0, 2f / (far - near), 0,
        0, 0, -(far + near) / (far - near), 1);
}
