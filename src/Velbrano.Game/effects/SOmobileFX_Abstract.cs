namespace Velbrano.Game.Effects;

/// <summary>Base of the small effect components: caches the own node and renderer on creation so per-frame code does not look them up.</summary>
public abstract class SOmobileFX_Abstract : Component
{
    protected Node singleTransform = null!;
    protected MeshRenderer? singleRenderer;

    protected override void OnCreate()
    {
        singleTransform = Node;
        singleRenderer = GetComponent<MeshRenderer>();
    }
}
