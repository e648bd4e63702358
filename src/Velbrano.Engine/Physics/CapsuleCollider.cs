namespace Velbrano.Engine.Physics;

/// <summary>A capsule of full <see cref="Height"/> (caps included) along local axis <see cref="Direction"/> (0 = x, 1 = y, 2 = z).</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    /// <summary>The capsule's centre in the object's space.</summary>
    public Vector3 Center { get => _center; set { CheckFinite(value, "Center"); _center = value; Rebuild(); } }
    /// <summary>The radius of the capsule's ends and body (m), above 0.</summary>
    public float Radius { get => _radius; set { _radius = CheckPositive(value, "Radius"); Rebuild(); } }

    /// <summary>Full height, caps included; a height below twice the radius makes a sphere.</summary>
    public float Height { get => _height; set { _height = CheckPositive(value, "Height"); Rebuild(); } }

    /// <summary>The local axis the capsule runs along: 0 (x), 1 (y, the default) or 2 (z).</summary>
    public int Direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "A capsule's direction is 0 (x), 1 (y) or 2 (z).");
            _direction = value; Rebuild();
        }
    }

    internal override Bounds LocalBounds
    {
        get
        {
            var s = new Vector3(2 * _radius);
            float h = MathF.Max(_height, 2 * _radius);
            if (_direction == 0) s.X = h; else if (_direction == 1) s.Y = h; else s.Z = h;
            return new Bounds(_center, s);
        }
    }
}
