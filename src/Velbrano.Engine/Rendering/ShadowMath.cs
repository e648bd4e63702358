namespace Velbrano.Engine.Rendering;

/// <summary>
/// The sun's shadow camera: an orthographic box along the sunlight. <see cref="FitToView"/> fits
/// it around what a camera sees up to the shadow reach; <see cref="SunViewProjection"/> centres a
/// fixed square on a focus point. Both move the box in whole shadow-map texels so that shadow
/// edges stay still while the viewer moves.
/// </summary>
public static class ShadowMath
{
    /// <summary>World to shadow clip space (row vectors; x, y, z in [-1, 1] inside the box).</summary>
    public static Matrix4x4 SunViewProjection(Vector3 focus, Vector3 sunDirection, float halfExtent, int mapSize)
    {
        if (!(halfExtent > 0) || !float.IsFinite(halfExtent)) throw new ArgumentOutOfRangeException(nameof(halfExtent), halfExtent, "The shadow area must have a positive size.");
        if (mapSize < 16) throw new ArgumentOutOfRangeException(nameof(mapSize), mapSize, "A shadow map needs at least 16 texels a side.");
        var rot = SunRotation(sunDirection);
        var inv = Quaternion.Inverse(rot);
        var lp = Snap(Vector3.Transform(focus, inv), 2f * halfExtent / mapSize);
        float depth = halfExtent * 2.5f; // room for tall casters above the area
        return Camera.ViewMatrixFor(Vector3.Transform(lp, rot), rot) * OrthoLH(halfExtent, halfExtent, -depth, depth);
    }

    /// <summary>
    /// A square box along the sunlight that holds the part of a camera's view frustum from its near
    /// plane to <paramref name="reach"/> metres ahead, cut to heights from <paramref name="below"/>
    /// under the eye to <paramref name="above"/> over it (the ground and what stands on it), with
    /// <paramref name="casterRoom"/> metres of extra depth towards the sun for things that cast into
    /// the view from outside it. The box's size moves in steps of 2 m and its centre in whole
    /// texels, so shadows keep still while the camera moves and turns a little. Returns the
    /// matrix, the width of one shadow-map texel and the depth of the box, both in metres.
    /// </summary>
    public static (Matrix4x4 viewProjection, float texelMetres, float depthMetres) FitToView(
        Vector3 eye, Quaternion cameraRotation, float fovDegrees, float aspect, float near, float reach,
        Vector3 sunDirection, int mapSize, float below = 15f, float above = 20f, float casterRoom = 60f)
    {
        var box = FitBox(eye, cameraRotation, fovDegrees, aspect, near, reach, sunDirection, mapSize, below, above, casterRoom);
        return (box.ViewProjection(sunDirection), box.TexelMetres(mapSize), box.ZFar - box.ZNear);
    }

    /// <summary>The box <see cref="FitToView"/> builds, in the sun's frame, before it becomes a matrix.</summary>
    public static ShadowBox FitBox(
        Vector3 eye, Quaternion cameraRotation, float fovDegrees, float aspect, float near, float reach,
        Vector3 sunDirection, int mapSize, float below = 15f, float above = 20f, float casterRoom = 60f)
    {
        if (mapSize < 16) throw new ArgumentOutOfRangeException(nameof(mapSize), mapSize, "A shadow map needs at least 16 texels a side.");
        if (!(reach > near) || !float.IsFinite(reach)) throw new ArgumentOutOfRangeException(nameof(reach), reach, "The shadow reach must lie beyond the near plane.");
        var rot = SunRotation(sunDirection);
        var inv = Quaternion.Inverse(rot);
        float t = MathF.Tan(Math.Clamp(fovDegrees, 1f, 170f) * Rotations.Deg2Rad * 0.5f);
        aspect = Math.Clamp(aspect, 0.05f, 20f);
        near = MathF.Max(near, 0.01f);
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            float d = (i & 4) == 0 ? near : reach;
            var local = new Vector3(((i & 1) == 0 ? -1 : 1) * d * t * aspect, ((i & 2) == 0 ? -1 : 1) * d * t, d);
            c[i] = eye + Vector3.Transform(local, cameraRotation);
        }
        float lo = eye.Y - below, hi = eye.Y + above;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        void Add(Vector3 p)
        {
            var l = Vector3.Transform(p, inv);
            min = Vector3.Min(min, l);
            max = Vector3.Max(max, l);
        }
        // The frustum slice cut by the height slab: its corners inside the slab and the points
        // where its edges cross the slab's faces.
        for (int i = 0; i < 8; i++) if (c[i].Y >= lo && c[i].Y <= hi) Add(c[i]);
        for (int i = 0; i < 8; i++)
            for (int bit = 1; bit < 8; bit <<= 1)
            {
                int j = i | bit;
                if (j == i) continue;
                Cross(c[i], c[j], lo);
                Cross(c[i], c[j], hi);
            }
        void Cross(Vector3 a, Vector3 b, float y)
        {
            if ((a.Y - y) * (b.Y - y) < 0) Add(Vector3.Lerp(a, b, (y - a.Y) / (b.Y - a.Y)));
        }
        if (min.X > max.X) Add(eye); // the whole view lies outside the slab: keep a small box at the eye
        float half = MathF.Max(max.X - min.X, max.Y - min.Y) * 0.5f + 0.5f;
        half = MathF.Ceiling(half / 2f) * 2f;
        float texel = 2f * half / mapSize;
        var centre = Snap(new Vector3((min.X + max.X) * 0.5f, (min.Y + max.Y) * 0.5f, 0f), texel);
        return new ShadowBox(new Vector2(centre.X, centre.Y), half, min.Z - casterRoom, max.Z + 1f);
    }

    /// <summary>The rotation whose forward is the sunlight's direction.</summary>
    internal static Quaternion SunRotation(Vector3 sunDirection)
    {
        var dir = RenderSettings.SafeNormalize(sunDirection);
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        return Rotations.LookRotation(dir, up);
    }

    /// <summary>A light-space point moved onto the texel grid of the light's view plane.</summary>
    internal static Vector3 Snap(Vector3 lp, float texel) =>
        new(MathF.Round(lp.X / texel) * texel, MathF.Round(lp.Y / texel) * texel, lp.Z);

    /// <summary>A left-handed orthographic projection of a box ±w × ±h × [near, far] onto [-1, 1]³.</summary>
    public static Matrix4x4 OrthoLH(float halfWidth, float halfHeight, float near, float far) => new(
        1f / halfWidth, 0, 0, 0,
        0, 1f / halfHeight, 0, 0,
        0, 0, 2f / (far - near), 0,
        0, 0, -(far + near) / (far - near), 1);
}

/// <summary>
/// A shadow camera's box in the sun's frame: a square of half side <see cref="Half"/> across the
/// sunlight around <see cref="Centre"/>, and depths from <see cref="ZNear"/> to <see cref="ZFar"/> along it.
/// </summary>
public readonly record struct ShadowBox(Vector2 Centre, float Half, float ZNear, float ZFar)
{
    /// <summary>Width of one texel of a map of <paramref name="mapSize"/> texels a side over this box.</summary>
    public float TexelMetres(int mapSize) => 2f * Half / mapSize;

    /// <summary>True when <paramref name="inner"/> lies wholly inside this box.</summary>
    public bool Holds(in ShadowBox inner) =>
        inner.Centre.X - inner.Half >= Centre.X - Half && inner.Centre.X + inner.Half <= Centre.X + Half
        && inner.Centre.Y - inner.Half >= Centre.Y - Half && inner.Centre.Y + inner.Half <= Centre.Y + Half
        && inner.ZNear >= ZNear && inner.ZFar <= ZFar;

    /// <summary>World to shadow clip space for this box under a sun shining along <paramref name="sunDirection"/>.</summary>
    public Matrix4x4 ViewProjection(Vector3 sunDirection)
    {
        var rot = ShadowMath.SunRotation(sunDirection);
        var view = Camera.ViewMatrixFor(Vector3.Transform(new Vector3(Centre, 0f), rot), rot);
        return view * ShadowMath.OrthoLH(Half, Half, ZNear, ZFar);
    }
}
