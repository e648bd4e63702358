/*
 * Starts a scripted ride once and can hold the main camera at a chosen view. OnFrame retries until
 * the game, its bike and a line of at least two points exist, then sets up a single time;
 * OnLateFrame places the camera again each frame for as long as a view is set.
 */
using Velbrano.Game.Level;
using Velbrano.Game.Platform.Levels;

namespace Velbrano.Game.Content.Level;

/// <summary>Dismisses the instruction, puts the bike at the start of its line (when asked) and lets the route rider ride it.</summary>
public sealed class MissionDemo : Component
{
    public Vector3[] line = Array.Empty<Vector3>();
    public bool teleport;
    public (Vector3 eye, Vector3 target)? view;
    /// <summary>
    /// When true, the eye is an offset from the bike and the view's target is ignored.
    /// </summary>
    public bool relative;
    private bool _started;

    protected override void OnLateFrame()
    {
        if (view is not { } v) return;
        var cam = World.FindWithTag("MainCamera");
        if (cam == null) return;
        var follow = cam.GetComponent<Bike.BikeCamera>();
        // The follow camera is switched off so that it does not compete for the camera's position.
        if (follow != null) follow.Enabled = false;
        var bike = gameplay.ins?.Bike;
        if (relative && bike != null)
        {
            cam.Node.Position = bike.Node.Position + v.eye;
            cam.Node.LookAt(bike.Node.Position + new Vector3(0f, 2.5f, 0f));
            return;
        }
        cam.Node.Position = v.eye;
        cam.Node.LookAt(v.target);
    }

    protected override void OnFrame()
    {
        if (_started) return;
        var g = gameplay.ins;
        var bike = g?.Bike;
        if (g == null || bike == null || line.Length < 2) return;
        _started = true;
        g.InstructionOk();
        if (teleport)
        {
            var dir = line[1] - line[0];
            // Yaw is measured from +Z towards +X: a first leg along +X gives 90.
            float yaw = MathF.Atan2(dir.X, dir.Z) * Rotations.Rad2Deg;
            var body = bike.GetComponent<RigidBody>();
            var at = line[0] + new Vector3(0f, Bikes.All.Max(Bikes.RideHeight) + 0.03f, 0f);
            // Body and node get the same pose, so physics and the visible bike agree.
            if (body != null) { body.Position = at; body.Rotation = Rotations.Euler(0f, yaw, 0f); }
            bike.Node.Position = at;
            bike.Node.Rotation = Rotations.Euler(0f, yaw, 0f);
        }
        var rider = Object.AddComponent<RouteRider>();
        rider.route = line;
    }
}
