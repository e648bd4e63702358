namespace Velbrano.Engine.Animation;

/// <summary>What one curve of a clip drives on its node.</summary>
public enum ClipProperty
{
    // Euler angles are applied in the engine's z → x → y order.
    /// <summary>Local position along x (metres).</summary>
    PositionX,
    /// <summary>Local position along y (metres).</summary>
    PositionY,
    /// <summary>Local position along z (metres).</summary>
    PositionZ,
    /// <summary>Local Euler angle about x (degrees).</summary>
    RotationX,
    /// <summary>Local Euler angle about y (degrees).</summary>
    RotationY,
    /// <summary>Local Euler angle about z (degrees).</summary>
    RotationZ,
    /// <summary>Local scale along x.</summary>
    ScaleX,
    /// <summary>Local scale along y.</summary>
    ScaleY,
    /// <summary>Local scale along z.</summary>
    ScaleZ,
    /// <summary>The anchored x position of a UI element on the node's object (canvas units).</summary>
    UiPositionX,
    /// <summary>The anchored y position of a UI element on the node's object (canvas units).</summary>
    UiPositionY,
    /// <summary>The size of a UI element on the node's object along x: its width with equal anchors (canvas units).</summary>
    UiSizeX,
    /// <summary>The size of a UI element on the node's object along y: its height with equal anchors (canvas units).</summary>
    UiSizeY,
}

/// <summary>One curve of a clip: the node it drives (a path below the player's node), the property and the curve.</summary>
public sealed class ClipCurve
{
    internal ClipCurve(string path, ClipProperty property, AnimationCurve curve)
    {
        Path = path; Property = property; Curve = curve;
    }

    /// <summary>Slash-separated names below the player's node ("Body/Neck"); empty for the player's own node.</summary>
    public string Path { get; }
    /// <summary>What the curve drives on that node.</summary>
    public ClipProperty Property { get; }
    /// <summary>The curve, sampled at clip time (seconds).</summary>
    public AnimationCurve Curve { get; internal set; }
}

/// <summary>A message a clip sends to its player's object when its time passes <see cref="Time"/>.</summary>
public readonly record struct ClipEvent(float Time, string Message);

/// <summary>
/// A named animation: float curves on the position, rotation (Euler angles) and scale of nodes
/// below an <see cref="AnimationPlayer"/>, or on a UI element's position and size, read at clip
/// time. Curves are sampled inside [0, <see cref="Length"/>]; the <see cref="WrapMode"/> says what
/// the player does at the end (<see cref="Animation.WrapMode.Once"/> stops, <see cref="Animation.WrapMode.Loop"/>
/// and <see cref="Animation.WrapMode.PingPong"/> repeat, <see cref="Animation.WrapMode.ClampForever"/> holds
/// the last pose). Axes a clip does not curve keep the node's rest pose (its pose when first bound).
/// Events send a message by name (<see cref="SceneObject.SendMessage"/>) when playback passes their time.
/// <code>
/// var walk = new AnimationClip("walk") { WrapMode = WrapMode.Loop };
/// walk.SetCurve("LegL", ClipProperty.RotationX, new AnimationCurve(new(0, 25), new(0.5f, -25), new(1, 25)));
/// player.AddClip(walk);
/// player.Play("walk");
/// </code>
/// </summary>
public sealed class AnimationClip
{
    private readonly List<ClipCurve> _curves = new();
    private readonly List<ClipEvent> _events = new();
    private float? _length;

    /// <summary>An empty clip; the name must not be empty (a player's state takes it by default).</summary>
    public AnimationClip(string name)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("An animation clip needs a name.", nameof(name));
        Name = name;
    }

    /// <summary>The clip's name, given at construction.</summary>
    public string Name { get; }

    /// <summary>What playback does at the end of the clip. Loop by default.</summary>
    public WrapMode WrapMode { get; set; } = WrapMode.Loop;

    /// <summary>Seconds of one pass: set explicitly, or the latest key time of any curve (0 without keys).</summary>
    public float Length
    {
        get
        {
            if (_length.HasValue) return _length.Value;
            float len = 0f;
            foreach (var c in _curves)
                if (c.Curve.Length > 0) len = MathF.Max(len, c.Curve[c.Curve.Length - 1].time);
            return len;
        }
        set
        {
            if (!float.IsFinite(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "A clip's length must be a finite number of at least 0.");
            _length = value;
        }
    }

    /// <summary>Bumped on every change, so players bound to the clip bind again.</summary>
    public int Version { get; private set; }

    /// <summary>The curves in the order they were first set.</summary>
    public IReadOnlyList<ClipCurve> Curves => _curves;

    /// <summary>The events in time order.</summary>
    public IReadOnlyList<ClipEvent> Events => _events;

    /// <summary>Sets the curve of one property of one node (replacing an earlier one); null removes it.</summary>
    public AnimationClip SetCurve(string path, ClipProperty property, AnimationCurve? curve)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!Enum.IsDefined(property)) throw new ArgumentOutOfRangeException(nameof(property), property, "Unknown clip property.");
        int i = _curves.FindIndex(c => c.Path == path && c.Property == property);
        if (curve == null)
        {
            if (i >= 0) _curves.RemoveAt(i);
        }
        else if (i >= 0) _curves[i].Curve = curve;
        else _curves.Add(new ClipCurve(path, property, curve));
        Version++;
        return this;
    }

    /// <summary>The curve of one property of one node, or null.</summary>
    public AnimationCurve? GetCurve(string path, ClipProperty property) =>
        _curves.Find(c => c.Path == path && c.Property == property)?.Curve;

    /// <summary>Adds an event: when playback passes <paramref name="time"/>, the player's object gets the message.</summary>
    public AnimationClip AddEvent(float time, string message)
    {
        if (!float.IsFinite(time) || time < 0f) throw new ArgumentOutOfRangeException(nameof(time), time, "An event's time must be a finite number of at least 0.");
        if (string.IsNullOrEmpty(message)) throw new ArgumentException("A clip event needs a message name.", nameof(message));
        int i = 0;
        while (i < _events.Count && _events[i].Time <= time) i++;
        _events.Insert(i, new ClipEvent(time, message));
        Version++;
        return this;
    }

    /// <summary>Sets the three rotation curves of a node at once.</summary>
    public AnimationClip SetRotationCurves(string path, AnimationCurve? x, AnimationCurve? y, AnimationCurve? z)
    {
        if (x != null) SetCurve(path, ClipProperty.RotationX, x);
        if (y != null) SetCurve(path, ClipProperty.RotationY, y);
        if (z != null) SetCurve(path, ClipProperty.RotationZ, z);
        return this;
    }

    /// <inheritdoc/>
    public override string ToString() => $"AnimationClip({Name}, {Length} s, {WrapMode})";
}
