// TEMPORARY until the engine's clip player is merged.
namespace Velbrano.Engine { public sealed class AnimationClip { } }
