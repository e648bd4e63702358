namespace Velbrano.Game.Bike;

/// <summary>
/// Marks a thin prop (a shop awning, a tree, a street lamp, a shelter roof, a sign) that the
/// follow camera looks through: when it comes between the camera and the bike, the camera's
/// <see cref="SightFade"/> draws it translucent instead of pulling in for it. Walls and buildings
/// do not carry it; the camera pulls in for those. Sits on the object whose renderer draws the prop.
/// </summary>
public sealed class SeeThrough : Component
{
    /// <summary>A box of the object's own frame (its centre and full size) that the prop fills.</summary>
    public readonly record struct Part(Vector3 Centre, Vector3 Size);

    /// <summary>
    /// The boxes the prop really fills, in its own frame, for a prop whose bounds hold mostly air
    /// (a lamp's post and its arm, a tree's trunk and its crown); empty: the whole of its mesh's bounds.
    /// </summary>
    public Part[] Parts = Array.Empty<Part>();
}
