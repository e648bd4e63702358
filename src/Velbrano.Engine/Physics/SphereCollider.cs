namespace Velbrano.Engine.Physics;

/// <summary>A sphere, centred at <see cref="Center"/> in the object's space; scaled by the largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    /// <summary>The sphere's centre in the object's space.</summary>
    public Vector3 Center { get => _center; set { CheckFinite(value, "Center"); _center = value; Rebuild(); } }
    /// <summary>The sphere's radius (m), above 0.</summary>
    public float Radius { get => _radius; set { _radius = CheckPositive(value, "Radius"); Rebuild(); } }

    internal override Bounds LocalBounds => new(_center, new Vector3(2 * _radius));
}
