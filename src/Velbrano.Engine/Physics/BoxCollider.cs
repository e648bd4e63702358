namespace Velbrano.Engine.Physics;

/// <summary>A box, centred at <see cref="Center"/> in the object's space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    /// <summary>The box's centre in the object's space.</summary>
    public Vector3 Center { get => _center; set { CheckFinite(value, "Center"); _center = value; Rebuild(); } }

    /// <summary>Full size along each local axis; each component must be positive.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            if (!(value.X > 0 && value.Y > 0 && value.Z > 0) || !float.IsFinite(value.X + value.Y + value.Z))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A box's size must be positive and finite on every axis.");
            _size = value; Rebuild();
        }
    }

    internal override Bounds LocalBounds => new(_center, _size);
}
