namespace Velbrano.Game.Platform.Kit;

/// <summary>
/// The part of an on-foot scene a character may stand in: a rectangle of the ground (the scene
/// walls it in) and the height below which whatever is there has fallen out of the world. The
/// player rig remembers the last place inside it where the player stood on the ground, saves
/// only such places, and puts a player that fell out back there; a saved game whose position
/// lies outside it is not loaded there.
/// </summary>
public sealed class PlayArea : Component
{
    /// <summary>Centre of the rectangle on the ground (x, z).</summary>
    public Vector2 center;
    /// <summary>Half its size along x and z.</summary>
    public Vector2 halfSize = new(40f, 40f);
    /// <summary>Height of the ground.</summary>
    public float floorY;
    /// <summary>How far below the ground a character counts as fallen out of the world.</summary>
    public float fallDepth = 10f;

    /// <summary>True when <paramref name="p"/> lies over the rectangle and not below the ground.</summary>
    public bool Contains(Vector3 p) =>
        float.IsFinite(p.X + p.Y + p.Z) && MathF.Abs(p.X - center.X) <= halfSize.X && MathF.Abs(p.Z - center.Y) <= halfSize.Y && p.Y >= floorY - 1f;

    /// <summary>True when <paramref name="p"/> has fallen out of the world.</summary>
    public bool FellOut(Vector3 p) => !float.IsFinite(p.Y) || p.Y < floorY - fallDepth;

    /// <summary>The play area of the scene loaded now, or null (then anywhere counts as inside).</summary>
    public static PlayArea? Of(World world) => world.FindObjectOfType<PlayArea>();
}
