namespace Velbrano.Engine.Rendering;

/// <summary>
/// A third-person camera on the camera's object: it orbits a target at a distance, turned by the
/// mouse (while the cursor is locked, or with the right button held) or by the right stick,
/// pulls in when a wall comes between the target and the camera, and shakes on request
/// (<see cref="Shake"/>). It moves after every frame's updates, so it sees where the target went.
/// </summary>
public sealed class FollowCamera : Component
{
    private float _shakeStrength, _shakeTime, _shakeDuration, _shakeClock;
    private float _distanceNow = -1f;

    /// <summary>What the camera looks at and orbits (usually the player character's node).</summary>
    public Node? Target { get; set; }

    /// <summary>Distance from the pivot to the camera when nothing is in the way, in metres.</summary>
    public float Distance { get; set; } = 5.5f;

    /// <summary>Height of the pivot above the target's origin.</summary>
    public float PivotHeight { get; set; } = 1.5f;

    /// <summary>Turn about the vertical axis, degrees (0 looks along +Z).</summary>
    public float Yaw { get; set; }

    /// <summary>Looking down by this many degrees.</summary>
    public float Pitch { get; set; } = 18f;

    /// <summary>The lowest pitch the player can turn to, degrees (negative looks up).</summary>
    public float MinPitch { get; set; } = -25f;
    /// <summary>The highest pitch the player can turn to, degrees.</summary>
    public float MaxPitch { get; set; } = 70f;

    /// <summary>Degrees of turn per pixel of mouse movement.</summary>
    public float MouseSensitivity { get; set; } = 0.2f;

    /// <summary>Degrees per second at full right-stick deflection.</summary>
    public float StickSpeed { get; set; } = 150f;

    /// <summary>Layers that pull the camera in.</summary>
    public int CollisionMask { get; set; } = PhysicsWorld.DefaultRaycastLayers;

    /// <summary>Radius of the camera's own sphere for the pull-in cast.</summary>
    public float CollisionRadius { get; set; } = 0.25f;

    /// <summary>Closest the camera comes to the pivot along the view, in metres.</summary>
    public float MinDistance { get; set; } = 0.6f;

    /// <summary>
    /// Below this distance the camera also rises over the target and looks down on it, so a
    /// wall right behind the player never leaves the view filled with their back.
    /// </summary>
    public float CloseDistance { get; set; } = 2.2f;

    /// <summary>How high the camera rises above the pulled-in spot when pulled in all the way.</summary>
    public float RaiseHeight { get; set; } = 1.7f;

    /// <summary>Characters (anything with a <see cref="CharacterController"/>) never pull the camera in.</summary>
    public bool IgnoreCharacters { get; set; } = true;

    /// <summary>How far the camera rose in the last frame because it was pulled in close.</summary>
    public float CurrentRaise { get; private set; }

    /// <summary>Seconds to ease back out after a pull-in (pulling in is immediate).</summary>
    public float ReturnTime { get; set; } = 0.35f;

    /// <summary>While true the camera stays where it is (events that hold the view).</summary>
    public bool Hold { get; set; }

    /// <summary>Whether the mouse and stick turn the camera.</summary>
    public bool AllowOrbit { get; set; } = true;

    /// <summary>The shake offset applied in the last frame (zero when not shaking).</summary>
    public Vector3 ShakeOffset { get; private set; }

    /// <summary>The distance used in the last frame after any pull-in.</summary>
    public float CurrentDistance => _distanceNow < 0f ? Distance : _distanceNow;

    /// <summary>Seconds of shake left.</summary>
    public float ShakeTimeLeft => _shakeTime;

    /// <summary>
    /// Shakes the view by up to <paramref name="strength"/> metres for <paramref name="seconds"/>
    /// (real time), fading out. A stronger or longer shake replaces a weaker one in progress.
    /// </summary>
    public void Shake(float strength, float seconds)
    {
        if (!float.IsFinite(strength) || !float.IsFinite(seconds) || strength <= 0f || seconds <= 0f) return;
        float left = _shakeDuration > 0f ? _shakeStrength * (_shakeTime / _shakeDuration) : 0f;
        if (strength < left && seconds < _shakeTime) return;
        _shakeStrength = strength;
        _shakeTime = _shakeDuration = seconds;
    }

    /// <summary>The point the camera orbits.</summary>
    public Vector3 Pivot => (Target?.Position ?? Node.Position) + new Vector3(0f, PivotHeight, 0f);

    /// <summary>Turns the orbit to look along the target's facing.</summary>
    public void BehindTarget()
    {
        if (Target == null) return;
        var f = Target.Forward;
        Yaw = MathF.Atan2(f.X, f.Z) * Rotations.Rad2Deg;
    }

    /// <inheritdoc/>
    protected override void OnLateFrame()
    {
        if (Hold || Target == null || Target.Object.IsDestroyed) { ApplyShake(Time.UnscaledDelta, Node.Position - ShakeOffset); return; }
        var input = World.Input;
        float dt = Time.UnscaledDelta;
        if (AllowOrbit)
        {
            if (input.CursorLocked || input.GetMouseButton(1))
            {
                var d = input.MouseDelta;
                if (float.IsFinite(d.X + d.Y) && d.LengthSquared() < 1e6f)
                {
                    Yaw += d.X * MouseSensitivity;
                    Pitch += d.Y * MouseSensitivity;
                }
            }
            Yaw += input.GetGamepadAxis(GamepadAxis.RightX) * StickSpeed * dt;
            Pitch += input.GetGamepadAxis(GamepadAxis.RightY) * StickSpeed * dt;
        }
        Pitch = Math.Clamp(Pitch, MinPitch, MaxPitch);
        Yaw = Yaw % 360f;

        var rot = Rotations.Euler(Pitch, Yaw, 0f);
        var back = -Vector3.Transform(Vector3.UnitZ, rot);
        var pivot = Pivot;
        float want = Distance;
        float free = FreeDistance(pivot, back, Target.Object.GetComponentInParent<RigidBody>());
        if (free < Distance) want = MathF.Max(MathF.Min(MinDistance, Distance), free);
        if (_distanceNow < 0f || want < _distanceNow) _distanceNow = want;
        else _distanceNow = MathF.Min(want, _distanceNow + (Distance / MathF.Max(0.01f, ReturnTime)) * dt);

        var spot = pivot + back * _distanceNow;
        CurrentRaise = 0f;
        if (_distanceNow < CloseDistance && RaiseHeight > 0f)
        {
            // Rise over the target as the camera is pushed in, as far as the room above allows,
            // and look down at the pivot from there.
            float lift = RaiseHeight * (CloseDistance - _distanceNow) / CloseDistance;
            if (World.Physics.SphereCast(spot, CollisionRadius, Vector3.UnitY, out var up, lift, CollisionMask))
                lift = MathF.Max(0f, up.Distance - 0.05f);
            if (lift > 0.01f)
            {
                CurrentRaise = lift;
                spot += new Vector3(0f, lift, 0f);
                rot = Rotations.LookRotation(pivot - spot, Vector3.UnitY);
            }
        }
        Node.Rotation = rot;
        ApplyShake(dt, spot);
    }

    /// <summary>
    /// How far the camera's sphere travels back from the pivot before it meets something that
    /// blocks the view. Characters standing in the way are passed through: the cast starts
    /// again just inside them, where colliders it already overlaps no longer count.
    /// </summary>
    private float FreeDistance(Vector3 pivot, Vector3 back, RigidBody? ignore)
    {
        float travelled = 0f;
        for (int i = 0; i < 6; i++)
        {
            var from = pivot + back * travelled;
            if (!World.Physics.CapsuleCast(from, from, CollisionRadius, back, out var hit, Distance - travelled, CollisionMask, false, ignore))
                return Distance;
            if (!IgnoreCharacters || hit.Collider?.Object.GetComponentInParent<CharacterController>() == null)
                return travelled + hit.Distance;
            travelled += hit.Distance + 0.02f;
            if (travelled >= Distance) return Distance;
        }
        return travelled;
    }

    private void ApplyShake(float dt, Vector3 basePosition)
    {
        if (_shakeTime > 0f)
        {
            _shakeTime = MathF.Max(0f, _shakeTime - dt);
            _shakeClock += dt;
            float k = _shakeStrength * (_shakeDuration > 0f ? _shakeTime / _shakeDuration : 0f);
            // Three unrelated wobbles, so the view trembles instead of swinging along one line.
            float t = _shakeClock * 40f;
            var n = new Vector3(MathF.Sin(t * 1.13f) + MathF.Sin(t * 2.71f) * 0.5f,
                                MathF.Sin(t * 1.71f + 1.3f) + MathF.Sin(t * 3.07f) * 0.5f,
                                MathF.Sin(t * 0.97f + 2.1f) * 0.5f) / 1.5f;
            if (n.LengthSquared() > 1f) n = Vector3.Normalize(n);
            ShakeOffset = Vector3.Transform(n, Node.Rotation) * k;
            if (_shakeTime <= 0f) { ShakeOffset = Vector3.Zero; _shakeDuration = 0f; }
        }
        else ShakeOffset = Vector3.Zero;
        Node.Position = basePosition + ShakeOffset;
    }
}
