namespace Velbrano.Engine.Rendering;

/// <summary>Six planes bounding what a camera sees; a sphere entirely outside one plane is culled.</summary>
public readonly struct Frustum
{
    private readonly Vector4 _l, _r, _b, _t, _n, _f;

    private Frustum(Vector4 l, Vector4 r, Vector4 b, Vector4 t, Vector4 n, Vector4 f)
    { _l = l; _r = r; _b = b; _t = t; _n = n; _f = f; }

    /// <summary>From a world-to-clip matrix (row vectors, clip depth in [-1, 1]).</summary>
    public static Frustum FromMatrix(Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum(N(c4 + c1), N(c4 - c1), N(c4 + c2), N(c4 - c2), N(c4 + c3), N(c4 - c3));
    }

    private static Vector4 N(Vector4 p)
    {
        float len = new Vector3(p.X, p.Y, p.Z).Length();
        return len > 0 ? p / len : p;
    }

    /// <summary>False only when the sphere lies wholly outside.</summary>
    public bool Intersects(Vector3 center, float radius)
    {
        var p = new Vector4(center, 1);
        return Vector4.Dot(_l, p) >= -radius && Vector4.Dot(_r, p) >= -radius && Vector4.Dot(_b, p) >= -radius
            && Vector4.Dot(_t, p) >= -radius && Vector4.Dot(_n, p) >= -radius && Vector4.Dot(_f, p) >= -radius;
    }

    /// <summary>
    /// World-space bounding sphere of a local box under a transform (centre of the box, radius
    /// of its half-diagonal scaled by the largest axis scale).
    /// </summary>
    public static (Vector3 center, float radius) BoundingSphere(Vector3 min, Vector3 max, Matrix4x4 localToWorld)
    {
        var c = Vector3.Transform((min + max) * 0.5f, localToWorld);
        float sx = new Vector3(localToWorld.M11, localToWorld.M12, localToWorld.M13).Length();
        float sy = new Vector3(localToWorld.M21, localToWorld.M22, localToWorld.M23).Length();
        float sz = new Vector3(localToWorld.M31, localToWorld.M32, localToWorld.M33).Length();
        float r = ((max - min) * 0.5f).Length() * MathF.Max(sx, MathF.Max(sy, sz));
        return (c, r);
    }
}
