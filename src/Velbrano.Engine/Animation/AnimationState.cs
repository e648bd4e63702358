namespace Velbrano.Engine.Animation;

/// <summary>
/// One clip as an <see cref="AnimationPlayer"/> plays it: its own time, speed, weight, layer,
/// wrap mode and mixing nodes. States on a higher <see cref="Layer"/> pose their nodes over the
/// lower layers; with mixing nodes a state drives only those nodes (and, when recursive, every
/// node below them), so an upper-body clip can play over a walk on the layer beneath.
/// </summary>
public sealed class AnimationState
{
    private readonly AnimationPlayer _player;
    private float _speed = 1f;
    private float _weight;
    private int _layer;
    internal readonly List<(Node node, bool recursive)> MixingNodes = new();

    // Fading towards a weight (crossfades); a state that fades to 0 with StopWhenFaded stops.
    internal float TargetWeight = 1f;
    internal float FadeRate;            // weight per second; 0 means no fade running
    internal bool StopWhenFaded;

    // Bound curves, sorted by node slot and property; rebuilt when the clip or the mixing nodes change.
    internal AnimationPlayer.Binding[] Bindings = [];
    internal int BindingCount;
    internal int BoundVersion = int.MinValue;
    internal bool BindingDirty = true;
    internal bool EndedThisFrame;

    internal AnimationState(AnimationPlayer player, string name, AnimationClip clip)
    {
        _player = player;
        Name = name;
        Clip = clip;
        WrapMode = clip.WrapMode;
    }

    /// <summary>The name the state is played by (its clip's name unless given another when added).</summary>
    public string Name { get; }

    /// <summary>The clip played; setting another clip binds again.</summary>
    public AnimationClip Clip { get; internal set; }

    /// <summary>Playing (also while fading out).</summary>
    public bool Enabled { get; set; }

    /// <summary>Seconds into the clip (for a looping clip, within one pass).</summary>
    public float Time { get; set; }

    /// <summary>Seconds of one pass of the clip.</summary>
    public float Length => Clip.Length;

    /// <summary><see cref="Time"/> as a fraction of the length (0 for an empty clip).</summary>
    public float NormalizedTime
    {
        get => Length > 0f ? Time / Length : 0f;
        set => Time = value * Length;
    }

    /// <summary>Playback speed of this state (negative plays backwards); any finite number.</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, $"The speed of animation state '{Name}' must be a finite number.");
            _speed = value;
        }
    }

    /// <summary>How strongly the state poses its nodes, in [0, 1]; crossfades move it.</summary>
    public float Weight
    {
        get => _weight;
        set
        {
            if (float.IsNaN(value)) throw new ArgumentException($"The weight of animation state '{Name}' must be a number.", nameof(value));
            _weight = Math.Clamp(value, 0f, 1f);
            FadeRate = 0f;
        }
    }

    internal void SetFadedWeight(float w) => _weight = w;

    /// <summary>Higher layers pose over lower ones; Play and CrossFade stop only states on the same layer.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (_layer == value) return;
            _layer = value;
            _player.LayersChanged();
        }
    }

    /// <summary>What playback does at the end; starts as the clip's.</summary>
    public WrapMode WrapMode { get; set; }

    /// <summary>
    /// Limits the state to <paramref name="node"/> (and, when recursive, everything below it).
    /// Several calls add several nodes; with none the state drives every node its clip names.
    /// </summary>
    public void AddMixingTransform(Node node, bool recursive = true)
    {
        ArgumentNullException.ThrowIfNull(node);
        for (int i = 0; i < MixingNodes.Count; i++)
            if (MixingNodes[i].node == node) { MixingNodes[i] = (node, recursive); BindingDirty = true; return; }
        MixingNodes.Add((node, recursive));
        BindingDirty = true;
    }

    /// <summary>Removes a mixing node; without any left the state drives its whole clip again.</summary>
    public void RemoveMixingTransform(Node node)
    {
        if (MixingNodes.RemoveAll(m => m.node == node) > 0) BindingDirty = true;
    }

    /// <summary>True when the state is limited to mixing nodes.</summary>
    public bool HasMixingTransforms => MixingNodes.Count > 0;

    /// <summary>Whether the state may drive a node: no mixing nodes, or the node is one of them or (recursive) below one.</summary>
    public bool Drives(Node node)
    {
        if (MixingNodes.Count == 0) return true;
        foreach (var (m, recursive) in MixingNodes)
            if (recursive ? node.IsChildOf(m) : node == m) return true;
        return false;
    }

    /// <inheritdoc/>
    public override string ToString() => $"AnimationState({Name}, t {Time:0.###}, w {Weight:0.##}, {(Enabled ? "playing" : "stopped")})";
}
