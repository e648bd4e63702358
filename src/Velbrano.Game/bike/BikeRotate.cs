using static Velbrano.Game.Core.GameMath;

namespace Velbrano.Game.Bike;

/// <summary>The showroom stand: turns the shown bike slowly, labels it, and steps through the bikes with the arrow buttons.</summary>
public sealed class BikeRotate : Component
{
    /// <summary>Turning speed of the shown bike (degrees per second).</summary>
    public float rotateSpeed = 10f;
    /// <summary>Shows the shown bike's number.</summary>
    public Text? BikeNameUI;
    /// <summary>The stand.</summary>
    public Node? root;
    /// <summary>The showroom bikes.</summary>
    public SceneObject?[] bikes = Array.Empty<SceneObject?>();
    /// <summary>Index of the shown bike.</summary>
    internal int currentBike;
    /// <summary>Position of the stand when the display first ran.</summary>
    internal Vector3 position;

    /// <summary>The label text for bike index <paramref name="i"/>.</summary>
    public static string Label(int i) => "Motorbike " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    protected override void OnFirstRun()
    {
        if (root != null) position = root.Position;
    }

    protected override void OnFrame()
    {
        if (bikes.Length == 0) return;
        var stand = root ?? throw new InvalidOperationException($"BikeRotate on '{Object.Name}' has no root (the stand) to show its bikes on.");
        var bike = bikes[currentBike] ?? throw new InvalidOperationException($"BikeRotate on '{Object.Name}': showroom bike {currentBike} is missing.");
        float dt = Time.Delta;
        var n = bike.Node;
        n.RotateAround(Vector3.UnitY, rotateSpeed * dt);
        // Pull the bike onto the stand: from the stand's current position towards the bike's
        // own x and z at the stand's first-run height, by dt × 10. With the stand at the origin
        // this is the stand's position plus the bike's x and z, which leaves the bike dt × 10 of
        // its offset each frame; measuring the bike's x and z from the stand instead of from the
        // origin keeps that true for a stand anywhere (otherwise the bike would settle off the
        // stand by about the stand's own distance from the origin).
        Vector3 standAt = stand.Position;
        Vector3 at = n.Position;
        float t = dt * 10f;
        n.Position = new Vector3(
            interpolate(standAt.X, at.X, t),
            interpolate(standAt.Y, position.Y, t),
            interpolate(standAt.Z, at.Z, t));
    }

    /// <summary>Shows the next bike (wrapping to the first).</summary>
    public void Left()
    {
        currentBike++;
        if (currentBike > bikes.Length - 1) currentBike = 0;
        ActiveCurrentBike(currentBike);
    }

    /// <summary>Shows the previous bike (wrapping to the last).</summary>
    public void Right()
    {
        currentBike--;
        if (currentBike < 0) currentBike = Math.Max(0, bikes.Length - 1);
        ActiveCurrentBike(currentBike);
    }

    /// <summary>Labels the shown bike and puts every other bike back to its rest rotation (the argument is not used).</summary>
    public void ActiveCurrentBike(int current)
    {
        for (int i = 0; i < bikes.Length; i++)
        {
            var bike = bikes[i];
            if (i == currentBike)
            {
                if (BikeNameUI != null) BikeNameUI.text = Label(i);
            }
            else if (bike != null) bike.Node.Rotation = Quaternion.Identity;
        }
    }
}
