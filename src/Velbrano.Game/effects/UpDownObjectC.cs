namespace Velbrano.Game.Effects;

/// <summary>
/// Moves its object back and forth in local axes: it moves at (moveX, moveY, moveZ) per second,
/// and on the first frame that finds <see cref="wait"/> ≥ <see cref="duration"/> (after that
/// frame's move) all three speeds turn round.
/// </summary>
public sealed class UpDownObjectC : Component
{
    public float moveX;
    public float moveY = 5f;
    public float moveZ;
    public float wait;
    public float duration = 1f;

    protected override void OnFrame()
    {
        float dt = Time.Delta;
        Node.Translate(new Vector3(moveX, moveY, moveZ) * dt);
        if (wait >= duration)
        {
            moveX = -moveX; moveY = -moveY; moveZ = -moveZ;
            wait = 0f;
        }
        else wait += dt;
    }
}
