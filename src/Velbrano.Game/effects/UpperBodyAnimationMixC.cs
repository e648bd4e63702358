namespace Velbrano.Game.Effects;

/// <summary>
/// When it first runs, limits the states named by <see cref="animationFile"/> (in order, up to the
/// first empty slot) in the main model's clip player to <see cref="upperBody"/> and everything
/// below it, so those clips move only the upper body and mix with the legs' clip. The mixed
/// states go on layer 1 (unless a scene put them higher), over the full-body clips on layer 0.
/// Without <see cref="mainModel"/> it takes the model named by the status component
/// (<see cref="IMainModelSource"/>) on its own object.
/// </summary>
public sealed class UpperBodyAnimationMixC : Component
{
    public SceneObject? mainModel;
    public Node? upperBody;
    public AnimationClip?[] animationFile = new AnimationClip?[1];

    /// <summary>The layer the upper-body states are put on.</summary>
    public const int UpperBodyLayer = 1;

    protected override void OnFirstRun()
    {
        if (mainModel == null)
        {
            foreach (var c in Object.Components)
                if (c is IMainModelSource s) { mainModel = s.mainModel; break; }
        }
        if (mainModel == null || upperBody == null) return;
        var player = mainModel.GetComponentInChildren<AnimationPlayer>();
        if (player == null) return;
        foreach (var clip in animationFile)
        {
            if (clip == null) break;
            var state = player[clip.Name];
            if (state == null) continue;
            state.AddMixingTransform(upperBody);
            if (state.Layer < UpperBodyLayer) state.Layer = UpperBodyLayer;
        }
    }
}
