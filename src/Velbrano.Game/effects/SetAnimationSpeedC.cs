namespace Velbrano.Game.Effects;

/// <summary>When it first runs, sets the playback speed of the states named by <see cref="animations"/> in <see cref="model"/>'s clip player.</summary>
public sealed class SetAnimationSpeedC : Component
{
    public SceneObject? model;
    public AnimationClip?[] animations = new AnimationClip?[1];
    public float speed = 1.5f;

    protected override void OnFirstRun()
    {
        if (model == null)
        {
            World.Log.Info("Please assign the model");
            return;
        }
        var player = model.GetComponentInChildren<AnimationPlayer>();
        if (player == null) return;
        foreach (var clip in animations)
        {
            // An empty slot is skipped; so is a clip the player does not know.
            if (clip == null) continue;
            var state = player[clip.Name];
            if (state != null) state.Speed = speed;
        }
    }
}
