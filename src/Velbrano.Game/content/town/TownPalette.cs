/*
 * Unpacks 24-bit RGB numbers into float colours once, when the type is initialised, and shares
 * them across the town. The prop and stunt builders write them into mesh vertices, with Shade
 * deriving darker variants, and the goal beacons take theirs from here too.
 */
namespace Velbrano.Game.Content.Town;

/// <summary>The town's colours: a bright toy town on a summer afternoon.</summary>
public static class TownPalette
{
    /// <summary>
    /// Shifts and masks out one byte per channel, then divides by 255: 0x4a90d9 gives 74, 144, 217,
    /// so about 0.29, 0.56, 0.85. Bits above the low 24 are dropped, so alpha comes only from a.
    /// </summary>
    public static Color Hex(uint rgb, float a = 1f) => new(((rgb >> 16) & 0xff) / 255f, ((rgb >> 8) & 0xff) / 255f, (rgb & 0xff) / 255f, a);

    public static readonly Color SkyTop = Hex(0x4a90d9), Horizon = Hex(0xcfe6f7), Sun = Hex(0xfff4d6);
    public static readonly Color Asphalt = Hex(0x44484f), Junction = Hex(0x484c53), LaneMark = Hex(0xf2f2f2);
    public static readonly Color Kerb = Hex(0xb9b4aa), KerbRed = Hex(0xd8453b), KerbWhite = Hex(0xf0efe9);
    public static readonly Color Pavement = Hex(0xa7a49c), PavementLight = Hex(0xa8a59b), Grass = Hex(0x6fb648), GrassDark = Hex(0x5fa53e);
    public static readonly Color Dirt = Hex(0x9a6b43), Sand = Hex(0xe3c98a), Concrete = Hex(0xb4b1a8), Yard = Hex(0x8e8c86);
    public static readonly Color Water = Hex(0x3f8fc9);
    /// <summary>
    /// readonly fixes the array reference, not its elements; writing to one changes it for every
    /// user.
    /// </summary>
    public static readonly Color[] Walls = { Hex(0xe8d3b0), Hex(0xd98c6a), Hex(0x9fc4d8), Hex(0xc9d99a), Hex(0xeeeeee), Hex(0xf0c9a8), Hex(0xb8d4c4) };
    public static readonly Color Window = Hex(0x3b5a78), ShopGlass = Hex(0x5f88aa), Door = Hex(0x6b4a34);
    public static readonly Color[] Awnings = { Hex(0xe5413b), Hex(0x3d7be0), Hex(0x2fbf71), Hex(0xffb629), Hex(0xff7aa8) };
    public static readonly Color Trunk = Hex(0x7a5236), CrownA = Hex(0x4e9a3a), CrownB = Hex(0x6cb04a);
    public static readonly Color Metal = Hex(0x5a6068), LampGlass = Hex(0xfff1c0);
    /// <summary>
    /// BarrierRed also colours the bollard's band and the hydrant, so changing it repaints those
    /// props as well.
    /// </summary>
    public static readonly Color FireRed = Hex(0xc8372d), BarrierRed = Hex(0xe5413b), BarrierWhite = Hex(0xf4f4f4), Cone = Hex(0xff6a1f);
    public static readonly Color CraneYellow = Hex(0xf2b705), CraneRed = Hex(0xd94a3a);
    public static readonly Color[] Containers = { Hex(0xd9503f), Hex(0x3d7be0), Hex(0x2fbf71), Hex(0xf29a2e), Hex(0x1fa3a8), Hex(0x8d5cc4) };

    // Goal colours.
    public static readonly Color CheckPoint = Hex(0xffcc33), Parking = Hex(0x3ec1ff), Fire = Hex(0xff6a1f), Aid = Hex(0xff4f7a), Container = Hex(0x2fbf71), Danger = Hex(0xe5413b);

    /// <summary>A colour darkened (k &lt; 1) or lightened (k &gt; 1), alpha kept.</summary>
    public static Color Shade(Color c, float k) => new(MathF.Min(1f, c.r * k), MathF.Min(1f, c.g * k), MathF.Min(1f, c.b * k), c.a);
}
