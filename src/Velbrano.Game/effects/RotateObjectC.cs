namespace Velbrano.Game.Effects;

/// <summary>Spins its object in local axes by the given degrees per second.</summary>
public sealed class RotateObjectC : Component
{
    public float rotateX;
    public float rotateY = 5f;
    public float rotateZ;

    protected override void OnFrame()
    {
        float dt = Time.Delta;
        Node.Rotate(new Vector3(rotateX * dt, rotateY * dt, rotateZ * dt));
    }
}
