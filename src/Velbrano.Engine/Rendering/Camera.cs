namespace Velbrano.Engine.Rendering;

/// <summary>What a camera fills the screen with before drawing: the sky gradient, a plain colour, or nothing (draws over lower cameras).</summary>
public enum CameraClear
{
    /// <summary>The sky gradient.</summary>
    Sky,
    /// <summary>The camera's clear colour.</summary>
    SolidColor,
    /// <summary>Nothing but depth: the view draws over what is there.</summary>
    DepthOnly,
}

/// <summary>
/// A view into the scene from its node's pose, looking along the node's +Z with +Y up.
/// Several cameras draw in <see cref="Depth"/> order into their viewport rectangles.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    /// <summary>The nearest distance drawn (m).</summary>
    public float Near { get; set; } = 0.3f;
    /// <summary>The farthest distance drawn (m).</summary>
    public float Far { get; set; } = 1000f;
    /// <summary>What the view is cleared to before drawing: the sky, a solid colour, or nothing (depth only).</summary>
    public CameraClear Clear { get; set; } = CameraClear.Sky;
    /// <summary>The solid colour a <see cref="CameraClear.SolidColor"/> clear uses.</summary>
    public Color ClearColor { get; set; } = new(0.19f, 0.3f, 0.47f);
    /// <summary>Sky colour at the top of the view (the sky gradient's upper end).</summary>
    public Color SkyTop { get; set; } = new(0.29f, 0.565f, 0.85f);
    /// <summary>Sky colour a little above the horizon; at the horizon line the fog colour takes over (this colour when fog is off).</summary>
    public Color SkyHorizon { get; set; } = new(0.81f, 0.9f, 0.97f);
    /// <summary>Cameras with higher depth draw later, over the others.</summary>
    public float Depth { get; set; }
    /// <summary>The part of the screen drawn into, in fractions of the screen: x, y from the top left, width, height.</summary>
    public Rect Viewport { get; set; } = new(0, 0, 1, 1);

    /// <inheritdoc/>
    protected override void OnCreate() => World.Rendering.CameraList.Add(this);
    /// <inheritdoc/>
    protected override void OnDestroy() => World.Rendering.CameraList.Remove(this);

    /// <summary>
    /// World to view space, left-handed: +X right, +Y up, +Z into the screen (the camera's
    /// forward). The backend draws with this matrix and <see cref="ProjectionMatrix"/> as they are.
    /// </summary>
    public Matrix4x4 ViewMatrix => ViewMatrixFor(Node.Position, Node.Rotation);

    /// <summary>The view matrix of a camera at that pose: the inverse of its world transform.</summary>
    public static Matrix4x4 ViewMatrixFor(Vector3 position, Quaternion rotation)
    {
        var world = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(world, out var view);
        return view;
    }

    /// <summary>
    /// View to clip space for a left-handed view (+Z forward) with depth mapped to [-1, 1]
    /// (row-vector convention of System.Numerics: clip = view * P).
    /// </summary>
    public Matrix4x4 ProjectionMatrix(float aspect) => PerspectiveLH(FieldOfView, aspect, Near, Far);

    /// <summary>A left-handed perspective projection: vertical field of view in degrees, width over height, near and far in metres.</summary>
    public static Matrix4x4 PerspectiveLH(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * Rotations.Deg2Rad * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    /// <summary>
    /// A world point on a screen of the given pixel size: x, y in pixels from the top left and
    /// z the distance in front of the camera (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world, float screenWidth, float screenHeight)
    {
        var vp = PixelViewport(screenWidth, screenHeight);
        var v = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(v, 1), ProjectionMatrix(vp.width / vp.height));
        if (MathF.Abs(clip.W) < 1e-6f) return new Vector3(float.NaN, float.NaN, v.Z);
        float nx = clip.X / clip.W, ny = clip.Y / clip.W;
        return new Vector3(vp.x + (nx * 0.5f + 0.5f) * vp.width, vp.y + (0.5f - ny * 0.5f) * vp.height, v.Z);
    }

    /// <summary>The ray from the camera through a screen pixel (origin on the near plane, unit direction).</summary>
    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 pixel, float screenWidth, float screenHeight)
    {
        var vp = PixelViewport(screenWidth, screenHeight);
        float nx = (pixel.X - vp.x) / vp.width * 2f - 1f;
        float ny = 1f - (pixel.Y - vp.y) / vp.height * 2f;
        float t = MathF.Tan(FieldOfView * Rotations.Deg2Rad * 0.5f);
        var local = Vector3.Normalize(new Vector3(nx * t * vp.width / vp.height, ny * t, 1f));
        var dir = Vector3.Transform(local, Node.Rotation);
        return (Node.Position + dir * Near, dir);
    }

    /// <summary>
    /// The pixel row where the horizon (the level directions around the camera) crosses the view:
    /// above the viewport's middle when the camera looks down, below it when it looks up. Straight
    /// down gives the viewport's top, straight up its bottom. Roll is ignored.
    /// </summary>
    public float HorizonY(float screenWidth, float screenHeight)
    {
        var vp = PixelViewport(screenWidth, screenHeight);
        var fwd = Node.Forward;
        float flat = MathF.Sqrt(fwd.X * fwd.X + fwd.Z * fwd.Z);
        if (flat < 1e-4f) return fwd.Y < 0 ? vp.y : vp.y + vp.height;
        float down = MathF.Atan2(-fwd.Y, flat); // positive when looking down
        float half = FieldOfView * Rotations.Deg2Rad * 0.5f;
        return vp.y + vp.height * 0.5f - MathF.Tan(down) / MathF.Tan(half) * vp.height * 0.5f;
    }

    /// <summary>The viewport in pixels.</summary>
    public Rect PixelViewport(float screenWidth, float screenHeight) =>
        new(Viewport.x * screenWidth, Viewport.y * screenHeight,
            MathF.Max(1, Viewport.width * screenWidth), MathF.Max(1, Viewport.height * screenHeight));

    /// <summary>The view frustum for culling at this aspect ratio.</summary>
    public Frustum GetFrustum(float aspect) => Frustum.FromMatrix(ViewMatrix * ProjectionMatrix(aspect));
}
