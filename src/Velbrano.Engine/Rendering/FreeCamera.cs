namespace Velbrano.Engine.Rendering;

/// <summary>
/// The fly-through camera of inspect mode: W/S forward and back, A/D sideways, E/Q up and down,
/// Shift to go faster; hold the right mouse button and move the mouse to look around. It runs in
/// the editor, so it moves while the scene is built but not played.
/// </summary>
public sealed class FreeCamera : Component
{
    private Vector2 _lastMouse;
    private bool _looking;

    /// <summary>Metres per second (times 4 with Shift).</summary>
    public float Speed { get; set; } = 8f;
    /// <summary>Degrees of turn per pixel of mouse movement.</summary>
    public float LookSensitivity { get; set; } = 0.2f;
    /// <summary>Turn about the vertical axis, degrees (0 looks along +Z).</summary>
    public float Yaw { get; set; }
    /// <summary>Looking down by this many degrees; mouse look keeps it within ±89.</summary>
    public float Pitch { get; set; }

    /// <summary>True: the camera flies in inspect mode.</summary>
    public override bool RunInEditor => true;

    /// <summary>Starts at a pose: the yaw and pitch are taken from the rotation.</summary>
    public void SetPose(Vector3 position, Quaternion rotation)
    {
        Node.Position = position;
        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        Yaw = MathF.Atan2(f.X, f.Z) * Rotations.Rad2Deg;
        Pitch = -MathF.Asin(Math.Clamp(f.Y, -1f, 1f)) * Rotations.Rad2Deg;
        Apply();
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        var input = World.Input;
        float dt = Time.UnscaledDelta;
        if (input.GetMouseButton(1))
        {
            var m = input.MousePosition;
            if (_looking)
            {
                var d = m - _lastMouse;
                Yaw += d.X * LookSensitivity;
                Pitch = Math.Clamp(Pitch + d.Y * LookSensitivity, -89f, 89f);
            }
            _lastMouse = m;
            _looking = true;
        }
        else _looking = false;

        var move = Vector3.Zero;
        if (input.GetKey(Key.W)) move.Z += 1;
        if (input.GetKey(Key.S)) move.Z -= 1;
        if (input.GetKey(Key.D)) move.X += 1;
        if (input.GetKey(Key.A)) move.X -= 1;
        if (input.GetKey(Key.E)) move.Y += 1;
        if (input.GetKey(Key.Q)) move.Y -= 1;
        Apply();
        if (move == Vector3.Zero) return;
        float speed = Speed * (input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift) ? 4f : 1f);
        var world = Node.Right * move.X + Vector3.UnitY * move.Y + Node.Forward * move.Z;
        Node.Position += Vector3.Normalize(world) * speed * dt;
    }

    private void Apply() => Node.Rotation = Rotations.Euler(Pitch, Yaw, 0);
}
