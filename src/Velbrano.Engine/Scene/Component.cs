using System.Collections;

namespace Velbrano.Engine.Scene;

/// <summary>
/// A behaviour attached to a scene object. Override the hooks you need; the engine calls only
/// the hooks a component's class overrides.
///
/// Lifecycle, in the order the engine keeps:
/// <list type="number">
/// <item><see cref="OnCreate"/> runs once, when the component's object is first active in the
/// hierarchy (at once when added to an active object; for a scene being loaded or a template
/// being copied, after the whole hierarchy is built, so every object's OnCreate runs before any
/// OnFirstRun).</item>
/// <item><see cref="OnEnable"/> runs right after OnCreate when the component is enabled, and
/// afterwards on every change of the effective state (enabled and object active) to running;
/// <see cref="OnDisable"/> on every change away from it, and before OnDestroy.</item>
/// <item><see cref="OnFirstRun"/> runs once, before the component's first physics step or frame,
/// when it is first running.</item>
/// <item>Each frame: <see cref="OnInput"/> once the input is polled and the UI has routed the
/// pointer and the keys, then <see cref="OnPhysicsStep"/> for every fixed physics step (0.02 s of scaled
/// time), then <see cref="OnFrame"/>, then the timed sequences, then animation and
/// <see cref="OnIK"/>, then <see cref="OnLateFrame"/>, then <see cref="OnGui"/>.</item>
/// <item>An object of a reusable template given back with <see cref="World.Recycle(SceneObject)"/>
/// is deactivated (OnDisable) and kept; taken again with <see cref="World.Spawn"/>, its components
/// get <see cref="OnReuse"/>, then OnEnable and OnFirstRun as a fresh copy would.</item>
/// <item><see cref="OnDestroy"/> runs at once when the component or its object is destroyed; the
/// component stops at once and its object leaves the scene at the end of the frame.</item>
/// </list>
/// </summary>
public abstract class Component
{
    private SceneObject? _object;
    private World? _world;
    private Time? _time;
    private bool _enabled = true;

    internal bool Created;      // OnCreate has run
    private bool _started, _running;

    /// <summary>OnFirstRun has run.</summary>
    internal bool Started { get => _started; set { _started = value; Live = _started && _running; } }

    /// <summary>The effective state last reported through OnEnable/OnDisable.</summary>
    internal bool Running { get => _running; set { _running = value; Live = _started && _running; } }

    /// <summary>Started and running: the one flag the per-frame passes test.</summary>
    internal bool Live;
    internal bool Destroyed;
    internal HookSet Hooks;

    /// <summary>The scene object this component is on.</summary>
    public SceneObject Object => _object ?? throw NotAttached();

    /// <summary>The node (transform) of this component's object.</summary>
    public Node Node => Object.Node;

    /// <summary>The engine this component lives in.</summary>
    public World World => _world ?? throw NotAttached();

    /// <summary>The engine this component lives in, or null before it is attached.</summary>
    internal World? AttachedWorld => _world;

    /// <summary>Shortcut to the engine's time.</summary>
    public Time Time => _time ?? throw NotAttached();

    private InvalidOperationException NotAttached() => new($"{GetType().Name} is not attached to a scene object.");

    internal void Attach(SceneObject obj)
    {
        _object = obj;
        _world = obj.World;
        _time = obj.World.Time;
    }

    /// <summary>Whether the component wants to run; it runs while enabled and its object is active in the hierarchy.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            _object?.World.RefreshRunning(this);
        }
    }

    /// <summary>Enabled, its object active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => !Destroyed && _enabled && _object != null && _object.ActiveInHierarchy;

    /// <summary>False once the component or its object has been destroyed, and while its object waits in a pool.</summary>
    public bool IsAlive => !Destroyed && !(_object?.InPool ?? false);

    /// <summary>Components that answer true run their frame hook and editor aids in inspect mode.</summary>
    public virtual bool RunInEditor => false;

    /// <summary>
    /// Components that answer true keep running while the world is suspended (see
    /// <see cref="World.Suspend"/>): a full-screen ad's overlay. Every other component is held.
    /// </summary>
    public virtual bool RunsWhileSuspended => false;

    /// <summary>Once, when the object is first active.</summary>
    protected virtual void OnCreate() { }
    /// <summary>Whenever the component becomes running (enabled and active).</summary>
    protected virtual void OnEnable() { }
    /// <summary>Once, before the component's first physics step or frame.</summary>
    protected virtual void OnFirstRun() { }
    /// <summary>
    /// Every frame, after the input is polled and the UI has routed it, before the physics steps:
    /// where on-screen controls turn what the pointer holds into input axes, buttons and keys, so
    /// the physics steps of the same frame read them.
    /// </summary>
    protected virtual void OnInput() { }
    /// <summary>Every fixed physics step, before the physics world steps.</summary>
    protected virtual void OnPhysicsStep() { }
    /// <summary>Every frame.</summary>
    protected virtual void OnFrame() { }
    /// <summary>Every frame after all frame hooks and timed sequences.</summary>
    protected virtual void OnLateFrame() { }
    /// <summary>When the immediate-mode GUI is drawn; draw through <see cref="World.Gui"/>.</summary>
    protected virtual void OnGui() { }
    /// <summary>When the animation system asks for inverse-kinematics targets.</summary>
    protected virtual void OnIK() { }
    /// <summary>Whenever the component stops running.</summary>
    protected virtual void OnDisable() { }
    /// <summary>Once, when the component or its object is destroyed.</summary>
    protected virtual void OnDestroy() { }
    /// <summary>
    /// When an object of a reusable template is taken from its pool again, before it is active:
    /// put back whatever a use changed (timers, hit lists, copied settings), so the object starts
    /// like a fresh copy. OnCreate does not run again; OnEnable and OnFirstRun do.
    /// </summary>
    protected virtual void OnReuse() { }
    /// <summary>A collider of this object (or of its body's children) was entered by another collider.</summary>
    protected virtual void OnTriggerEnter(Collider other) { }
    /// <summary>Another collider left one of this object's trigger volumes.</summary>
    protected virtual void OnTriggerExit(Collider other) { }
    /// <summary>This object's collider began touching another.</summary>
    protected virtual void OnCollisionEnter(Collision collision) { }
    /// <summary>Inspect mode: draw helpers (gizmos) for this component.</summary>
    protected virtual void OnDrawEditorAids(EditorDraw draw) { }


    // The engine calls the protected hooks through these.
    internal void CallCreate() => OnCreate();
    internal void CallEnable() => OnEnable();
    internal void CallFirstRun() => OnFirstRun();
    internal void CallInput() => OnInput();
    internal void CallPhysicsStep() => OnPhysicsStep();
    internal void CallFrame() => OnFrame();
    internal void CallLateFrame() => OnLateFrame();
    internal void CallGui() => OnGui();
    internal void CallIK() => OnIK();
    internal void CallDisable() => OnDisable();
    internal void CallDestroy() => OnDestroy();
    internal void CallReuse() => OnReuse();
    internal void CallTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void CallTriggerExit(Collider other) => OnTriggerExit(other);
    internal void CallCollisionEnter(Collision collision) => OnCollisionEnter(collision);
    internal void CallDrawEditorAids(EditorDraw draw) => OnDrawEditorAids(draw);

    /// <summary>
    /// A field-by-field copy of this component that belongs to no object yet, for copying a live
    /// object (<see cref="World.Clone(SceneObject)"/>). Engine components with live engine state drop it here.
    /// </summary>
    internal Component CopyUnattached()
    {
        var c = (Component)MemberwiseClone();
        c._object = null; c._world = null; c._time = null;
        c.Created = false; c._started = false; c._running = false; c.Live = false; c.Destroyed = false;
        c.ResetCopy();
        return c;
    }

    /// <summary>Clears what a copy must not share with its original (simulation state, registrations).</summary>
    internal virtual void ResetCopy() { }

    /// <summary>Engine components drop their live state (velocities, particles) when their object goes back to its pool.</summary>
    internal virtual void ResetForReuse() { }

    /// <summary>Starts a timed sequence owned by this component; it runs at once up to its first wait.</summary>
    public Sequence StartSequence(IEnumerator routine) => World.Sequences.Start(this, routine);

    /// <summary>Stops one sequence of this component.</summary>
    public void StopSequence(Sequence? sequence)
    {
        if (sequence != null && sequence.Owner == this) sequence.Stop();
    }

    /// <summary>Stops every sequence this component owns.</summary>
    public void StopAllSequences() => World.Sequences.StopAll(this);

    /// <summary>The first component of type T on this object.</summary>
    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();

}
