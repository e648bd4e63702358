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
        if (bikes.Length == 0 || root == null) return;
        var bike = bikes[currentBike];
        if (bike == null) return;
        float dt = Time.Delta;
        var n = bike.Node;
        n.RotateAround(Vector3.UnitY, rotateSpeed * dt);
        // Pull the bike onto the stand: across the floor from where it is towards the stand's
        // centre, and to the stand's height. (Pulling from the stand towards the bike's own
        // x and z would only settle on the stand when the stand is at the world origin.)
        Vector3 stand = root.Position;
        Vector3 at = n.Position;
        float t = clamp(dt * 10f, 0f, 1f);
        n.Position = new Vector3(
            interpolate(at.X, stand.X, t),
            interpolate(stand.Y, position.Y, t),
            interpolate(at.Z, stand.Z, t));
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
