namespace Velbrano.Game.Bike;

/// <summary>
/// Marks a thin prop (a shop awning, a tree, a street lamp, a shelter roof, a sign) that the
/// follow camera looks through: when it comes between the camera and the bike, the camera's
/// <see cref="SightFade"/> draws it translucent instead of pulling in for it. Walls and buildings
/// do not carry it; the camera pulls in for those. Sits on the object whose renderer draws the prop.
/// </summary>
public sealed class SeeThrough : Component
{
}
