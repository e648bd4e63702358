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
        // Everything is looked up first, so a broken list fails with a clear error before any
        // bike has lost or gained control.
        var controls = new BikeControl[Bikes.Length];
        for (int i = 0; i < Bikes.Length; i++)
        {
            var bike = Bikes[i] ?? throw new InvalidOperationException($"BikeSwitch on '{Object.Name}': bike {i} of its list is missing.");
            controls[i] = bike.Object.GetComponent<BikeControl>()
                ?? throw new InvalidOperationException($"BikeSwitch on '{Object.Name}': bike {i} ('{bike.Object.Name}') has no BikeControl.");
        }
        BikeCamera? camera = null;
        if (current >= 0 && current < Bikes.Length)
        {
            var camNode = MyCamera ?? throw new InvalidOperationException($"BikeSwitch on '{Object.Name}' has no MyCamera to hand bike {current} to.");
            camera = camNode.Object.GetComponent<BikeCamera>()
                ?? throw new InvalidOperationException($"BikeSwitch on '{Object.Name}': MyCamera '{camNode.Object.Name}' has no BikeCamera.");
        }
        for (int i = 0; i < Bikes.Length; i++)
        {
            var control = controls[i];
            if (i == current && camera != null)
            {
                // The bike goes into the camera's slot of the shop's chosen bike; a camera list
                // too short for that slot grows to hold it rather than failing.
                int slot = Purchase.nextVal;
                if (slot >= camera.target.Length) Array.Resize(ref camera.target, slot + 1);
                if (slot >= 0) camera.target[slot] = Bikes[i];
                camera.Switch = 0;
                camera.cameraSwitchView = control.bikeSetting.cameraSwitchView;
                camera.BikerMan = control.bikeSetting.bikerMan;
            }
            control.activeControl = i == current;
        }
    }
}
