namespace Velbrano.Engine.Animation;

/// <summary>
/// Plays <see cref="AnimationClip"/>s on the nodes below its object. Each clip added becomes a
/// named <see cref="AnimationState"/> with its own time, speed, weight, layer and mixing nodes.
///
/// <list type="bullet">
/// <item><see cref="Play(string)"/> starts a state at full weight and stops the others on its layer;
/// a state that is already playing just continues.</item>
/// <item><see cref="CrossFade"/> fades a state in over some seconds while the others on its layer fade out and stop.</item>
/// <item><see cref="Clip"/> is the default clip: <see cref="Play()"/> plays it, and so does the first
/// run when <see cref="PlayAutomatically"/> is on.</item>
/// <item>Upper-body mix: give a state a higher <see cref="AnimationState.Layer"/> and a mixing node
/// (<see cref="AnimationState.AddMixingTransform"/>); it then poses that node and its children over
/// the clip below, and the rest keeps the lower clip's pose.</item>
/// </list>
///
/// The pose is written once a frame in the animation pass (after the timed sequences, before the
/// animators and IK hooks), from scaled frame time unless <see cref="UseUnscaledTime"/>. Weights on a
/// node add up layer by layer from the top; what is left below 1 goes to the node's rest pose (its
/// pose when the player first bound it). Nodes no playing state drives are not touched. A steady
/// frame allocates nothing.
/// </summary>
public sealed class AnimationPlayer : Component
{
    internal struct Binding
    {
        public int Slot;
        public ClipProperty Property;
        public AnimationCurve Curve;
    }

    private const int GroupPosition = 0, GroupRotation = 1, GroupScale = 2, GroupUiPosition = 3, GroupUiSize = 4, Groups = 5;

    /// <summary>A node the player drives: its rest pose and this frame's blend sums.</summary>
    private sealed class Slot
    {
        public Node Node = null!;
        public UIElement? Ui;
        public Vector3 RestPosition, RestEuler, RestScale;
        public Quaternion RestRotation;
        public Vector2 RestUiPosition, RestUiSize;

        public Vector3 Position, Scale;
        public Quaternion Rotation;
        public Vector2 UiPosition, UiSize;
        public readonly float[] Weight = new float[Groups];
        public readonly float[] LayerBase = new float[Groups];
    }

    private readonly List<AnimationState> _states = new();
    private Slot[] _slots = [];
    private int _slotCount;
    private bool _layersDirty;
    private readonly List<(AnimationState state, string message)> _pendingEvents = new();
    private HashSet<string>? _warned;
    private AnimationClip? _clip;

    /// <summary>The default clip (added as a state when set).</summary>
    public AnimationClip? Clip
    {
        get => _clip;
        set
        {
            _clip = value;
            if (value != null && GetState(value.Name)?.Clip != value) AddClip(value);
        }
    }

    /// <summary>Play the default clip when the component first runs. On by default.</summary>
    public bool PlayAutomatically { get; set; } = true;

    /// <summary>Advance by real time instead of scaled time (keeps playing while the game is paused).</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>The states, in the order their clips were added.</summary>
    public IReadOnlyList<AnimationState> States => _states;

    /// <summary>The number of states: one per distinct state name added.</summary>
    public int ClipCount => _states.Count;

    /// <summary>The state of that name, or null.</summary>
    public AnimationState? this[string name] => GetState(name);

    /// <summary>The state of that name, or null.</summary>
    public AnimationState? GetState(string name)
    {
        for (int i = 0; i < _states.Count; i++) if (_states[i].Name == name) return _states[i];
        return null;
    }

    /// <summary>Adds a clip as a state named after it (or <paramref name="name"/>); a state of that name gets the new clip.</summary>
    public AnimationState AddClip(AnimationClip clip, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        name ??= clip.Name;
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("An animation state needs a name.", nameof(name));
        var s = GetState(name);
        if (s != null)
        {
            s.Clip = clip;
            s.WrapMode = clip.WrapMode;
            s.BindingDirty = true;
            return s;
        }
        s = new AnimationState(this, name, clip);
        _states.Add(s);
        _layersDirty = true;
        return s;
    }

    /// <summary>Removes the state of that name (its nodes keep their last pose).</summary>
    public void RemoveClip(string name)
    {
        int i = _states.FindIndex(s => s.Name == name);
        if (i >= 0) _states.RemoveAt(i);
    }

    /// <summary>Plays the default clip; false without one.</summary>
    public bool Play() => _clip != null && Play(_clip.Name);

    /// <summary>
    /// Plays the state of that name at full weight and stops the other states on its layer. A
    /// state already playing continues from where it is. False (with one warning per name) when
    /// there is no such state.
    /// </summary>
    public bool Play(string name)
    {
        var s = Find(name);
        if (s == null) return false;
        foreach (var o in _states)
            if (o != s && o.Layer == s.Layer) StopState(o);
        if (!s.Enabled) Begin(s);
        s.Weight = 1f;
        s.TargetWeight = 1f;
        s.StopWhenFaded = false;
        return true;
    }

    /// <summary>
    /// Fades the state of that name in over <paramref name="fadeLength"/> seconds, while every other
    /// playing state on its layer fades out and then stops. A fade of 0 or less is <see cref="Play(string)"/>.
    /// </summary>
    public bool CrossFade(string name, float fadeLength = 0.3f)
    {
        if (!(fadeLength > 0f) || float.IsInfinity(fadeLength)) return Play(name);
        var s = Find(name);
        if (s == null) return false;
        float rate = 1f / fadeLength;
        foreach (var o in _states)
        {
            if (o == s || o.Layer != s.Layer || !o.Enabled) continue;
            o.TargetWeight = 0f;
            o.FadeRate = rate;
            o.StopWhenFaded = true;
        }
        if (!s.Enabled) { Begin(s); s.SetFadedWeight(0f); }
        s.TargetWeight = 1f;
        s.FadeRate = rate;
        s.StopWhenFaded = false;
        return true;
    }

    /// <summary>Stops every state (nodes keep their last pose).</summary>
    public void Stop()
    {
        foreach (var s in _states) StopState(s);
    }

    /// <summary>Stops the state of that name.</summary>
    public void Stop(string name)
    {
        var s = GetState(name);
        if (s != null) StopState(s);
    }

    /// <summary>Whether the state of that name is playing (also while it fades out).</summary>
    public bool IsPlaying(string name) => GetState(name)?.Enabled ?? false;

    /// <summary>Whether any state is playing.</summary>
    public bool IsPlaying()
    {
        foreach (var s in _states) if (s.Enabled) return true;
        return false;
    }

    /// <summary>A reused object starts in the pose it was built in: every state stops and the driven nodes go back to rest.</summary>
    internal override void ResetForReuse()
    {
        Stop();
        for (int i = 0; i < _slotCount; i++)
        {
            var sl = _slots[i];
            sl.Node.LocalPosition = sl.RestPosition;
            sl.Node.LocalRotation = sl.RestRotation;
            sl.Node.LocalScale = sl.RestScale;
            if (sl.Ui != null) { sl.Ui.AnchoredPosition = sl.RestUiPosition; sl.Ui.SizeDelta = sl.RestUiSize; }
        }
    }

    /// <summary>Writes the current pose of the playing states without moving their time.</summary>
    public void Sample() => Evaluate(0f);

    /// <summary>Forgets the bound nodes and rest poses, so clips bind again (after the model's hierarchy changed).</summary>
    public void Rebind()
    {
        _slotCount = 0;
        foreach (var s in _states) s.BindingDirty = true;
    }

    private AnimationState? Find(string name)
    {
        var s = GetState(name);
        if (s == null && (_warned ??= new HashSet<string>(StringComparer.Ordinal)).Add(name ?? ""))
            World.Log.Warning($"Animation '{name}' cannot be played on '{Object.Name}': it has no clip of that name.");
        return s;
    }

    private static void Begin(AnimationState s)
    {
        s.Enabled = true;
        s.Time = s.Speed < 0f ? s.Length : 0f;
        s.EndedThisFrame = false;
    }

    private static void StopState(AnimationState s)
    {
        s.Enabled = false;
        s.Time = 0f;
        s.Weight = 0f;
        s.StopWhenFaded = false;
    }

    internal void LayersChanged() => _layersDirty = true;

    // ---------------------------------------------------------------- lifecycle

    /// <inheritdoc/>
    protected override void OnEnable() => World.AddClipPlayer(this);

    /// <inheritdoc/>
    protected override void OnDisable() => World.RemoveClipPlayer(this);

    /// <inheritdoc/>
    protected override void OnFirstRun()
    {
        if (PlayAutomatically && _clip != null && !IsPlaying()) Play(_clip.Name);
    }

    // ---------------------------------------------------------------- the frame

    /// <summary>Advances every playing state by <paramref name="dt"/> seconds and writes the pose.</summary>
    internal void Advance(float dt) => Evaluate(dt);

    private void Evaluate(float dt)
    {
        if (_layersDirty) SortByLayerDescending();
        bool any = false;
        for (int i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            if (!s.Enabled) continue;
            if (s.BindingDirty || s.BoundVersion != s.Clip.Version) Bind(s);
            Step(s, dt);
            any |= s.Enabled;
        }
        if (any) Blend();
        for (int i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            if (s.EndedThisFrame) { s.EndedThisFrame = false; s.Enabled = false; s.Time = 0f; s.SetFadedWeight(0f); }
        }
        if (_pendingEvents.Count > 0) FireEvents();
    }

    /// <summary>Moves a state's fade and time; a clip played once is marked to end after this frame's pose.</summary>
    private void Step(AnimationState s, float dt)
    {
        if (s.FadeRate > 0f)
        {
            float w = GameMathSteps.StepTowards(s.Weight, s.TargetWeight, s.FadeRate * MathF.Abs(dt));
            s.SetFadedWeight(w);
            if (w == s.TargetWeight)
            {
                s.FadeRate = 0f;
                if (s.StopWhenFaded && w <= 0f) { StopState(s); return; }
            }
        }
        float len = s.Length;
        float prev = s.Time;
        float t = prev + dt * s.Speed;
        switch (s.WrapMode)
        {
            case WrapMode.Loop:
                if (len > 0f)
                {
                    float wrapped = t - MathF.Floor(t / len) * len;
                    if (wrapped >= len) wrapped = 0f;
                    if (s.Clip.Events.Count > 0 && dt != 0f) QueueEventsLooping(s, prev, t, len);
                    t = wrapped;
                }
                else t = 0f;
                break;
            case WrapMode.PingPong:
                // Time runs on over two lengths; sampling folds it back.
                if (len > 0f) t -= MathF.Floor(t / (2f * len)) * 2f * len;
                else t = 0f;
                break;
            case WrapMode.ClampForever:
                if (s.Clip.Events.Count > 0 && dt != 0f) QueueEvents(s, prev, Math.Clamp(t, 0f, len));
                t = Math.Clamp(t, 0f, len);
                break;
            default: // Once
                if (s.Clip.Events.Count > 0 && dt != 0f) QueueEvents(s, prev, Math.Clamp(t, 0f, len));
                if (t >= len && s.Speed > 0f || t <= 0f && s.Speed < 0f || len <= 0f) s.EndedThisFrame = true;
                t = Math.Clamp(t, 0f, len);
                break;
        }
        s.Time = t;
    }

    private float SampleTime(AnimationState s)
    {
        float len = s.Length;
        if (s.WrapMode == WrapMode.PingPong && s.Time > len) return 2f * len - s.Time;
        return s.Time;
    }

    private void QueueEvents(AnimationState s, float from, float to)
    {
        var ev = s.Clip.Events;
        for (int i = 0; i < ev.Count; i++)
        {
            float et = ev[i].Time;
            bool hit = to >= from ? et > from && et <= to : et >= to && et < from;
            if (hit) _pendingEvents.Add((s, ev[i].Message));
        }
    }

    private void QueueEventsLooping(AnimationState s, float from, float to, float len)
    {
        if (to >= from)
        {
            // Forwards, possibly over several passes: the rest of this pass, whole passes, then the start of the last.
            if (to <= len) { QueueEvents(s, from, to); return; }
            QueueEvents(s, from, len);
            int passes = Math.Min(4, (int)MathF.Floor(to / len) - 1);
            for (int p = 0; p < passes; p++) QueueEvents(s, -1f, len);
            QueueEvents(s, -1f, to - MathF.Floor(to / len) * len);
        }
        else
        {
            if (to >= 0f) { QueueEvents(s, from, to); return; }
            QueueEvents(s, from, 0f);
            QueueEvents(s, len + 1f, len + to - MathF.Floor(to / len) * len - len);
        }
    }

    private void FireEvents()
    {
        for (int i = 0; i < _pendingEvents.Count; i++)
        {
            var (_, message) = _pendingEvents[i];
            if (!IsAlive) break;
            try { Object.SendMessage(message); }
            catch (Exception e)
            {
                var inner = e is System.Reflection.TargetInvocationException t && t.InnerException != null ? t.InnerException : e;
                World.Log.Error($"Animation event '{message}' on '{Object.Name}' failed: {inner.GetType().Name}: {inner.Message}");
            }
        }
        _pendingEvents.Clear();
    }

    private void SortByLayerDescending()
    {
        _layersDirty = false;
        // Insertion sort: stable, allocation-free, and the list is tiny.
        for (int i = 1; i < _states.Count; i++)
        {
            var s = _states[i];
            int j = i - 1;
            while (j >= 0 && _states[j].Layer < s.Layer) { _states[j + 1] = _states[j]; j--; }
            _states[j + 1] = s;
        }
    }

    // ---------------------------------------------------------------- binding

    private void Bind(AnimationState s)
    {
        s.BindingDirty = false;
        s.BoundVersion = s.Clip.Version;
        var curves = s.Clip.Curves;
        if (s.Bindings.Length < curves.Count) s.Bindings = new Binding[curves.Count];
        int n = 0;
        for (int i = 0; i < curves.Count; i++)
        {
            var c = curves[i];
            var node = c.Path.Length == 0 ? Node : Node.Find(c.Path);
            if (node == null)
            {
                if ((_warned ??= new HashSet<string>(StringComparer.Ordinal)).Add(s.Clip.Name + "/" + c.Path))
                    World.Log.Warning($"Clip '{s.Clip.Name}' on '{Object.Name}' names a node '{c.Path}' that is not there; that curve is skipped.");
                continue;
            }
            if (!s.Drives(node)) continue;
            s.Bindings[n++] = new Binding { Slot = SlotOf(node), Property = c.Property, Curve = c.Curve };
        }
        s.BindingCount = n;
        // By slot, then property, so one pass builds each node's values group by group.
        Array.Sort(s.Bindings, 0, n, BindingOrder.Instance);
    }

    private sealed class BindingOrder : IComparer<Binding>
    {
        public static readonly BindingOrder Instance = new();
        public int Compare(Binding a, Binding b) => a.Slot != b.Slot ? a.Slot.CompareTo(b.Slot) : a.Property.CompareTo(b.Property);
    }

    private int SlotOf(Node node)
    {
        for (int i = 0; i < _slotCount; i++) if (_slots[i].Node == node) return i;
        if (_slotCount == _slots.Length) Array.Resize(ref _slots, Math.Max(4, _slots.Length * 2));
        var ui = node.Object.GetComponent<UIElement>();
        var slot = _slots[_slotCount] ??= new Slot();
        slot.Node = node;
        slot.Ui = ui;
        slot.RestPosition = node.LocalPosition;
        slot.RestRotation = node.LocalRotation;
        slot.RestEuler = node.LocalEulerAngles;
        slot.RestScale = node.LocalScale;
        slot.RestUiPosition = ui?.AnchoredPosition ?? Vector2.Zero;
        slot.RestUiSize = ui?.SizeDelta ?? Vector2.Zero;
        return _slotCount++;
    }

    private static int GroupOf(ClipProperty p) => p switch
    {
        <= ClipProperty.PositionZ => GroupPosition,
        <= ClipProperty.RotationZ => GroupRotation,
        <= ClipProperty.ScaleZ => GroupScale,
        <= ClipProperty.UiPositionY => GroupUiPosition,
        _ => GroupUiSize,
    };

    // ---------------------------------------------------------------- blending

    private void Blend()
    {
        for (int i = 0; i < _slotCount; i++)
        {
            var sl = _slots[i];
            sl.Position = sl.Scale = Vector3.Zero;
            sl.Rotation = default;
            sl.UiPosition = sl.UiSize = Vector2.Zero;
            Array.Clear(sl.Weight);
        }
        int layer = int.MinValue;
        for (int i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            if (!s.Enabled || s.Weight <= 0f) continue;
            if (s.Layer != layer)
            {
                // A new (lower) layer gets only what the layers above left of each node.
                layer = s.Layer;
                for (int k = 0; k < _slotCount; k++) Array.Copy(_slots[k].Weight, _slots[k].LayerBase, Groups);
            }
            Accumulate(s);
        }
        for (int i = 0; i < _slotCount; i++) Write(_slots[i]);
    }

    private void Accumulate(AnimationState s)
    {
        float t = SampleTime(s);
        var b = s.Bindings;
        int n = s.BindingCount;
        int i = 0;
        while (i < n)
        {
            int slotIndex = b[i].Slot;
            int group = GroupOf(b[i].Property);
            var sl = _slots[slotIndex];
            float w = s.Weight * MathF.Max(0f, 1f - sl.LayerBase[group]);
            // The rest pose, with the axes this clip curves replaced.
            Vector3 v3 = group switch { GroupPosition => sl.RestPosition, GroupRotation => sl.RestEuler, _ => sl.RestScale };
            Vector2 v2 = group == GroupUiPosition ? sl.RestUiPosition : sl.RestUiSize;
            for (; i < n && b[i].Slot == slotIndex && GroupOf(b[i].Property) == group; i++)
            {
                float v = b[i].Curve.Evaluate(t);
                switch (b[i].Property)
                {
                    case ClipProperty.PositionX or ClipProperty.RotationX or ClipProperty.ScaleX: v3.X = v; break;
                    case ClipProperty.PositionY or ClipProperty.RotationY or ClipProperty.ScaleY: v3.Y = v; break;
                    case ClipProperty.PositionZ or ClipProperty.RotationZ or ClipProperty.ScaleZ: v3.Z = v; break;
                    case ClipProperty.UiPositionX or ClipProperty.UiSizeX: v2.X = v; break;
                    default: v2.Y = v; break;
                }
            }
            if (w <= 0f) continue;
            sl.Weight[group] += w;
            switch (group)
            {
                case GroupPosition: sl.Position += v3 * w; break;
                case GroupScale: sl.Scale += v3 * w; break;
                case GroupRotation:
                    var q = Rotations.Euler(v3);
                    // Keep every rotation on the rest pose's side of the sphere so the sum blends the short way.
                    if (Quaternion.Dot(q, sl.RestRotation) < 0f) q = Quaternion.Negate(q);
                    sl.Rotation += q * w;
                    break;
                case GroupUiPosition: sl.UiPosition += v2 * w; break;
                default: sl.UiSize += v2 * w; break;
            }
        }
    }

    private static void Write(Slot sl)
    {
        var w = sl.Weight;
        if (w[GroupPosition] > 0f) sl.Node.LocalPosition = Finish(sl.Position, w[GroupPosition], sl.RestPosition);
        if (w[GroupScale] > 0f) sl.Node.LocalScale = Finish(sl.Scale, w[GroupScale], sl.RestScale);
        if (w[GroupRotation] > 0f)
        {
            var q = sl.Rotation;
            float rw = w[GroupRotation];
            if (rw < 1f) q += sl.RestRotation * (1f - rw);
            sl.Node.LocalRotation = Quaternion.Normalize(q);
        }
        if (sl.Ui != null)
        {
            if (w[GroupUiPosition] > 0f) sl.Ui.AnchoredPosition = Finish(sl.UiPosition, w[GroupUiPosition], sl.RestUiPosition);
            if (w[GroupUiSize] > 0f) sl.Ui.SizeDelta = Finish(sl.UiSize, w[GroupUiSize], sl.RestUiSize);
        }
    }

    private static Vector3 Finish(Vector3 sum, float w, Vector3 rest) => w >= 1f ? sum / w : sum + rest * (1f - w);
    private static Vector2 Finish(Vector2 sum, float w, Vector2 rest) => w >= 1f ? sum / w : sum + rest * (1f - w);

    private static class GameMathSteps
    {
        public static float StepTowards(float current, float target, float step) =>
            MathF.Abs(target - current) <= step ? target : current + MathF.Sign(target - current) * step;
    }
}
