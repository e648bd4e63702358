using Velbrano.Game.Bike;
using Velbrano.Game.Level;
using Velbrano.Game.Menu;

namespace Velbrano.Game.Content.Level;

/// <summary>A container lifted up under the rope once it rides with a bike.</summary>
public sealed class CarriedContainer : Component
{
    /// <summary>Height of the container's bottom above the bike while carried.</summary>
    public const float Lift = 3.2f;

    protected override void OnFrame()
    {
        var parent = Node.Parent;
        if (parent == null || parent.Object.GetComponent<BikeControl>() == null) return;
        float k = MathF.Min(1f, Time.FrameDelta * 2.5f);
        Node.LocalPosition = Vector3.Lerp(Node.LocalPosition, new Vector3(0f, Lift, 0f), k);
        Node.LocalRotation = Quaternion.Slerp(Node.LocalRotation, Quaternion.Identity, k);
    }
}
