using Velbrano.Game.Menu;

namespace Velbrano.Game.Bike;

/// <summary>A showcase aid: holding P hands player control and the follow camera to the next bike of the list, one bike per frame.</summary>
public sealed class BikeSwitch : Component
{
    /// <summary>The bikes to cycle through; each carries a BikeControl.</summary>
    public Node?[] Bikes = Array.Empty<Node?>();
    /// <summary>The node that carries the bike camera.</summary>
    public Node? MyCamera;
    /// <summary>Position in the cycle; one past the last bike means no bike is controlled.</summary>
    internal int index;

    protected override void OnFrame()
    {
        if (!World.Input.GetKey(Key.P)) return;
        index = index < Bikes.Length ? index + 1 : 0;
        CurrentBikeActive(index);
    }

    /// <summary>Makes bike <paramref name="current"/> the controlled and followed one; every other bike loses control.</summary>
    public void CurrentBikeActive(int current)
    {
        var camera = MyCamera?.Object.GetComponent<BikeCamera>();
        for (int i = 0; i < Bikes.Length; i++)
        {
            var bike = Bikes[i];
            var control = bike?.Object.GetComponent<BikeControl>();
            if (bike == null || control == null) continue;
            if (i == current && camera != null)
            {
                // The bike goes into the camera's slot of the shop's chosen bike; a camera list
                // too short for that slot grows to hold it rather than failing.
                int slot = Purchase.nextVal;
                if (slot >= camera.target.Length) Array.Resize(ref camera.target, slot + 1);
                if (slot >= 0) camera.target[slot] = bike;
                camera.Switch = 0;
                camera.cameraSwitchView = control.bikeSetting.cameraSwitchView;
                camera.BikerMan = control.bikeSetting.bikerMan;
            }
            control.activeControl = i == current;
        }
    }
}
