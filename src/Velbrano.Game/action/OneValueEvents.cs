namespace Velbrano.Game.Action;

// Events that carry one value, one type per kind of value, for fields the scenes wire up.

public sealed class IntEvent : GameEvent<int> { }
public sealed class FloatEvent : GameEvent<float> { }
public sealed class StringEvent : GameEvent<string> { }
public sealed class BoolEvent : GameEvent<bool> { }
public sealed class Vector3Event : GameEvent<Vector3> { }
public sealed class Vector2Event : GameEvent<Vector2> { }
public sealed class SceneObjectEvent : GameEvent<SceneObject> { }
public sealed class QuaternionEvent : GameEvent<Quaternion> { }
public sealed class TransformEvent : GameEvent<Node> { }
public sealed class ColorEvent : GameEvent<Color> { }
public sealed class Texture2DEvent : GameEvent<Texture2D> { }
public sealed class AudioClipEvent : GameEvent<AudioClip> { }
