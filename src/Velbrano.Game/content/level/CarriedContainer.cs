using Velbrano.Game.Bike;
using Velbrano.Game.Level;
using Velbrano.Game.Menu;

namespace Velbrano.Game.Content.Level;

/// <summary>
/// A container lifted up under the rope once it rides with a bike. It hangs beside the bike, off
/// the rider's right shoulder, where the follow camera shows it clearly without it hiding the road
/// ahead (which runs up the middle of the view).
/// </summary>
public sealed class CarriedContainer : Component
{
    /// <summary>Height of the container's bottom above the bike while carried.</summary>
    public const float Lift = 1.7f;
    /// <summary>How far to the bike's right the container hangs, and how far ahead of it (m): ahead, so its tail stays clear of the camera behind the bike.</summary>
    public const float Side = 6f, Ahead = 3f;

    /// <summary>Where the container hangs in the bike's frame.</summary>
    public static Vector3 Hang => new(Side, Lift, Ahead);

    protected override void OnFrame()
    {
        var parent = Node.Parent;
        if (parent == null || parent.Object.GetComponent<BikeControl>() == null) return;
        float k = MathF.Min(1f, Time.FrameDelta * 2.5f);
        Node.LocalPosition = Vector3.Lerp(Node.LocalPosition, Hang, k);
        Node.LocalRotation = Quaternion.Slerp(Node.LocalRotation, Quaternion.Identity, k);
    }
}
