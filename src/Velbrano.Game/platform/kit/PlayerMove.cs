/*
 * Turns each frame's input into a single move of the character controller. Ground motion is worked
 * out afresh from the axes, while the vertical speed carries over between frames. A jump sets that
 * speed before gravity is added, and the ceiling check and animation follow the move because they
 * read its outcome.
 */
using Velbrano.Game.Action;

namespace Velbrano.Game.Platform.Kit;

/// <summary>
/// Walks the player with the "Horizontal" and "Vertical" axes, relative to the camera: Shift runs,
/// "Jump" jumps. The character turns towards where it goes. Frozen controls, death and attacks
/// that hold the character still leave only gravity.
/// </summary>
public sealed class PlayerMove : Component
{
    public float walkSpeed = 3.5f;
    public float runSpeed = 7f;
    public float jumpSpeed = 6f;
    /// <summary>Degrees a second the character turns towards its heading.</summary>
    public float turnSpeed = 600f;

    private float _vy;

    protected override void OnFrame()
    {
        var cc = GetComponent<CharacterController>();
        if (cc == null) return;
        float dt = Time.Delta;
        if (dt <= 0f) return;
        var status = GetComponent<CharacterStatus>();
        var attack = GetComponent<AttackTrigger>();
        // A missing status or attack component does not hold the player.
        bool canMove = status is not { dead: true } && !GlobalConditionC.PlayerFrozen
            && !(attack is { isCasting: true } && attack.whileAttack != whileAtk.WalkFree);
        var input = World.Input;
        var move = Vector3.Zero;
        if (canMove)
        {
            float h = input.GetAxis("Horizontal"), v = input.GetAxis("Vertical");
            var cam = AttackTrigger.mainCam;
            var fwd = cam is { Object.IsAlive: true } ? cam.Forward : Vector3.UnitZ;
            fwd.Y = 0f;
            // A camera looking straight down flattens to almost nothing, which cannot be
            // normalized, so +Z stands in.
            fwd = fwd.LengthSquared() > 1e-6f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
            var right = new Vector3(fwd.Z, 0f, -fwd.X);
            move = fwd * v + right * h;
            // Only longer input is cut: (1, 1) shrinks from 1.41 to 1, while a half-tilted stick
            // stays at half speed.
            if (move.LengthSquared() > 1f) move = Vector3.Normalize(move);
            bool run = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
            move *= run ? runSpeed : walkSpeed;
            if (cc.IsGrounded && input.GetButtonDown("Jump")) _vy = jumpSpeed;
            if (move.LengthSquared() > 0.01f)
            {
                float target = MathF.Atan2(move.X, move.Z) * Rotations.Rad2Deg;
                float now = Node.EulerAngles.Y;
                // Shortest signed turn: from -170 to 170 the difference 340 becomes -20, not a
                // long way round.
                float delta = ((target - now) % 360f + 540f) % 360f - 180f;
                float stepDeg = Math.Clamp(delta, -turnSpeed * dt, turnSpeed * dt);
                Node.Rotation = Rotations.Euler(0f, now + stepDeg, 0f);
            }
        }
        // Standing would otherwise pile up falling speed; a fresh jump is positive and passes
        // untouched.
        if (cc.IsGrounded && _vy < 0f) _vy = -1f;
        _vy += World.Physics.Gravity.Y * dt;
        var flags = cc.Move(move * dt + new Vector3(0f, _vy * dt, 0f));
        // Without this the character would hang under a ceiling until gravity used up the jump.
        if ((flags & CollisionFlags.Above) != 0 && _vy > 0f) _vy = 0f;
        var anim = GetComponent<CharacterAnimation>();
        if (anim != null) anim.speed = new Vector2(cc.Velocity.X, cc.Velocity.Z).Length();
    }
}
