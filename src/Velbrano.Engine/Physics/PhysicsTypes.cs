namespace Velbrano.Engine.Physics;

/// <summary>How a force given to a rigid body is read.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next physics step (mass matters).</summary>
    Force,
    /// <summary>An acceleration in m/s², applied over the next physics step (mass ignored).</summary>
    Acceleration,
    /// <summary>An impulse in N·s, applied at once (mass matters).</summary>
    Impulse,
    /// <summary>A change of velocity in m/s, applied at once (mass ignored).</summary>
    VelocityChange,
}

/// <summary>
/// Axes a rigid body may not move along or turn about. Position freezes use world axes;
/// rotation freezes use the body's own axes, so a body frozen about Z keeps its roll at any heading.
/// </summary>
[Flags]
public enum RigidbodyConstraints
{
    /// <summary>Free to move and turn.</summary>
    None = 0,
    /// <summary>No movement along the world X axis.</summary>
    FreezePositionX = 2,
    /// <summary>No movement along the world Y axis.</summary>
    FreezePositionY = 4,
    /// <summary>No movement along the world Z axis.</summary>
    FreezePositionZ = 8,
    /// <summary>No turning about the body's own X axis.</summary>
    FreezeRotationX = 16,
    /// <summary>No turning about the body's own Y axis.</summary>
    FreezeRotationY = 32,
    /// <summary>No turning about the body's own Z axis.</summary>
    FreezeRotationZ = 64,
    /// <summary>No movement along any axis.</summary>
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    /// <summary>No turning about any axis.</summary>
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    /// <summary>Neither movement nor turning.</summary>
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>What a ray or sphere cast hit.</summary>
public struct RaycastHit
{
    /// <summary>The hit point in world space.</summary>
    public Vector3 Point;
    /// <summary>The surface normal at the hit point (unit length).</summary>
    public Vector3 Normal;
    /// <summary>Distance from the cast's origin along its direction.</summary>
    public float Distance;
    /// <summary>The collider hit.</summary>
    public Collider Collider;
    /// <summary>The body the hit collider belongs to, or null for a static collider.</summary>
    public readonly RigidBody? RigidBody => Collider?.AttachedBody;
}

/// <summary>
/// The 32 physics layers. 0 "Default", 1 "TransparentFX", 2 "Ignore Raycast", 4 "Water" and 5 "UI"
/// are named; the others are free and are used by number.
/// </summary>
public static class Layers
{
    /// <summary>The number of layers.</summary>
    public const int Count = 32;
    /// <summary>Layer 0, "Default": where objects start.</summary>
    public const int Default = 0;
    /// <summary>Layer 1, "TransparentFX".</summary>
    public const int TransparentFX = 1;
    /// <summary>Layer 2, "Ignore Raycast".</summary>
    public const int IgnoreRaycast = 2;
    /// <summary>Layer 4, "Water".</summary>
    public const int Water = 4;
    /// <summary>Layer 5, "UI".</summary>
    public const int UI = 5;

    private static readonly string[] Names = CreateNames();

    private static string[] CreateNames()
    {
        var n = new string[Count];
        for (int i = 0; i < Count; i++) n[i] = "";
        n[0] = "Default"; n[1] = "TransparentFX"; n[2] = "Ignore Raycast"; n[4] = "Water"; n[5] = "UI";
        return n;
    }

    /// <summary>The layer of that name, or -1 when no layer has it.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < Count; i++) if (Names[i] == name) return i;
        return -1;
    }

    /// <summary>The name of a layer ("" for an unnamed one); a layer outside 0..31 throws.</summary>
    public static string LayerToName(int layer)
    {
        CheckLayer(layer);
        return Names[layer];
    }

    /// <summary>The mask of the named layers; an unknown name throws with the names that exist.</summary>
    public static int Mask(params string[] names)
    {
        ArgumentNullException.ThrowIfNull(names);
        int mask = 0;
        foreach (var name in names)
        {
            int l = NameToLayer(name);
            if (l < 0) throw new ArgumentException($"No layer is named \"{name}\".", nameof(names));
            mask |= 1 << l;
        }
        return mask;
    }

    internal static void CheckLayer(int layer)
    {
        if ((uint)layer >= Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is a number from 0 to 31.");
    }
}
