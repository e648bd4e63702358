namespace Velbrano.Game.Effects;

/// <summary>Sets the object's world Euler angles once, when it first runs.</summary>
public sealed class AutoSetRotation : Component
{
    public Vector3 rotationSet;

    protected override void OnFirstRun() => Node.EulerAngles = rotationSet;
}
