namespace Velbrano.Game.Effects;

/// <summary>Turns a node (its own unless set) 5° a second about the world's vertical axis.</summary>
public sealed class GroundRotate : Component
{
    public Node? localTransform;

    protected override void OnFirstRun() => localTransform = Node;

    protected override void OnFrame() => localTransform?.Rotate(new Vector3(0f, 5f * Time.Delta, 0f), worldSpace: true);
}
