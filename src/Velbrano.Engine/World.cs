using System.Collections;

namespace Velbrano.Engine;

/// <summary>Options for building a <see cref="World"/>.</summary>
public sealed class WorldOptions
{
    /// <summary>The settings store; null gives an in-memory store.</summary>
    public SettingsStore? Settings { get; init; }
    /// <summary>The log; null gives a console-only log.</summary>
    public Log? Log { get; init; }
    /// <summary>Seed of the random source; null for a random seed.</summary>
    public int? Seed { get; init; }
    /// <summary>The player's data folder (logs, settings, caches); null for none.</summary>
    public string? DataFolder { get; init; }
    /// <summary>Most physics steps one frame may run, so a slow frame cannot spiral.</summary>
    public int MaxPhysicsStepsPerFrame { get; init; } = 5;
}

/// <summary>
/// One running engine: its scene objects, components, clocks, physics, input, GUI, scenes and
/// stores. There is no global state: tests build as many worlds as they like; state a game keeps
/// behind a static lives in a world's services, found through <see cref="Current"/>.
///
/// One frame (<see cref="Frame"/>): main-thread queue → input → zero or more fixed physics steps
/// (first runs, physics-step hooks, the physics world, trigger and contact events) → delayed
/// destroys → first runs and frame hooks → timed sequences → animation and IK → after-frame
/// hooks → render and GUI → removal of destroyed objects and a pending scene load.
/// </summary>
public sealed partial class World : IDisposable
{
    private readonly List<SceneObject> _objects = new();
    private readonly List<Component> _inputHooks = new();
    private readonly List<Component> _physicsHooks = new();
    private readonly List<Component> _frameHooks = new();
    private readonly List<Component> _lateHooks = new();
    private readonly List<Component> _guiHooks = new();
    private readonly List<Component> _ikHooks = new();
    private readonly List<Component> _pendingFirstRun = new();
    private readonly List<SceneObject> _pendingCreate = new();
    private readonly List<SceneObject> _destroyed = new();
    private readonly List<(SceneObject obj, double at)> _delayedDestroys = new();
    private bool _compactNeeded;
    private int _batchDepth;
    private double _accumulator;
    private SceneEntry? _pendingScene;
    private bool _ownsLog;

    /// <summary>A world with the given log, settings, random seed and data folder (defaults: its own log, settings in memory).</summary>
    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        _ownsLog = options.Log == null;
        Log = options.Log ?? new Log();
        Settings = options.Settings ?? SettingsStore.InMemory(Log);
        Random = new GameRandom(options.Seed);
        DataFolder = options.DataFolder;
        MaxPhysicsStepsPerFrame = Math.Max(1, options.MaxPhysicsStepsPerFrame);
        MainThread = new MainThreadQueue(Log);
        Settings.UseMainThread(MainThread); // settled store writes report back between frames
        Sequences = new SequenceRunner(this);
        Input = new Input();
        Gui = new Gui(Input);
        Physics = new PhysicsWorld(this);
        MakeCurrent();
    }

    /// <summary>The frame, physics and game clocks.</summary>
    public Time Time { get; } = new();
    /// <summary>The one log of this world.</summary>
    public Log Log { get; }
    /// <summary>The persistent settings (and the other stores' tables in the same file).</summary>
    public SettingsStore Settings { get; }
    /// <summary>The world's random source (seeded for repeatable runs).</summary>
    public GameRandom Random { get; }
    /// <summary>Work any thread posts to run on the main thread between frames.</summary>
    public MainThreadQueue MainThread { get; }
    /// <summary>The timed sequences the components started.</summary>
    public SequenceRunner Sequences { get; }
    /// <summary>This frame's input.</summary>
    public Input Input { get; }
    /// <summary>The immediate-mode GUI drawn after the frame.</summary>
    public Gui Gui { get; }
    /// <summary>The rigid bodies, colliders and queries of this world.</summary>
    public PhysicsWorld Physics { get; }
    /// <summary>The scenes this world can load, by name and build index.</summary>
    public SceneCatalog Scenes { get; } = new();
    /// <summary>The named templates objects are copied from.</summary>
    public TemplateCatalog Templates { get; } = new();
    /// <summary>The player's data folder, or null when the world keeps nothing on disk.</summary>
    public string? DataFolder { get; }
    /// <summary>The most physics steps one frame runs; a slower frame drops the rest.</summary>
    public int MaxPhysicsStepsPerFrame { get; }

    /// <summary>True while the game is being played; false in inspect mode, where hooks do not run.</summary>
    public bool IsPlaying { get; set; } = true;

    /// <summary>The scene loaded last (null before the first load).</summary>
    public SceneEntry? CurrentScene { get; private set; }

    /// <summary>Scenes loaded since the world was made, a scene loaded again (a restart) included.</summary>
    public int SceneLoads { get; private set; }

    /// <summary>Every live object, active or not, in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => _objects;

    /// <summary>Raised after the timed sequences each frame: animators evaluate their poses here, before the IK hooks.</summary>
    public event Action? AnimationPass;

    /// <summary>Raised after the physics world steps, before trigger and contact events are delivered.</summary>
    internal event Action? AfterPhysicsWorldStep;

    // ---------------------------------------------------------------- objects

    /// <summary>
    /// Counts changes of the scene's make-up: objects or components made, destroyed or taken from
    /// and given back to a pool, objects moved in the hierarchy, shown or hidden. Code that walks
    /// a part of the hierarchy every frame can keep what it found while the count stays the same.
    /// </summary>
    public long HierarchyVersion { get; internal set; }

    /// <summary>Creates an active, empty object at the root (or under a parent).</summary>
    public SceneObject CreateObject(string name, Node? parent = null)
    {
        var o = new SceneObject(this, name) { Order = _nextObjectOrder++ };
        _objects.Add(o);
        HierarchyVersion++;
        if (_batchDepth > 0) { o.AwaitingCreate = true; _pendingCreate.Add(o); }
        if (parent != null) o.Node.SetParent(parent, keepWorld: false);
        return o;
    }

    /// <summary>
    /// Starts a build batch: objects and components made inside it get their OnCreate only when
    /// the outermost batch ends, after every field has been set. Scene loads and template copies
    /// run inside one.
    /// </summary>
    public BatchScope Batch()
    {
        _batchDepth++;
        return new BatchScope(this);
    }

    /// <summary>The open batch of <see cref="Batch"/>; disposing it ends the batch (a struct, so a batch allocates nothing).</summary>
    public struct BatchScope : IDisposable
    {
        private World? _world;
        internal BatchScope(World world) => _world = world;
        /// <summary>Ends the batch; disposing the same scope again does nothing.</summary>
        public void Dispose()
        {
            var w = _world;
            if (w == null) return;
            _world = null;
            w.EndBatch();
        }
    }

    private void EndBatch()
    {
        if (--_batchDepth > 0) return;
        // Every object's OnCreate (and OnEnable) before anything else runs.
        for (int i = 0; i < _pendingCreate.Count; i++)
        {
            var o = _pendingCreate[i];
            o.AwaitingCreate = false;
        }
        var batch = _pendingCreate.ToArray();
        _pendingCreate.Clear();
        foreach (var o in batch)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            CreateComponents(o);
        }
        if (_pendingReuse.Count > 0) ActivatePendingReuse();
    }

    internal void OnComponentAdded(Component c)
    {
        HierarchyVersion++;
        var h = c.Hooks;
        if ((h & HookSet.Input) != 0) _inputHooks.Add(c);
        if ((h & HookSet.PhysicsStep) != 0) _physicsHooks.Add(c);
        if ((h & HookSet.Frame) != 0) _frameHooks.Add(c);
        if ((h & HookSet.LateFrame) != 0) _lateHooks.Add(c);
        if ((h & HookSet.Gui) != 0) _guiHooks.Add(c);
        if ((h & HookSet.IK) != 0) _ikHooks.Add(c);
        var o = c.Object;
        if (!o.AwaitingCreate && o.ActiveInHierarchy) Create(c);
    }

    private void CreateComponents(SceneObject o)
    {
        var list = o.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.Created && !c.Destroyed) Create(c);
            if (o.IsDestroyed || !o.ActiveInHierarchy) return;
        }
    }

    private void Create(Component c)
    {
        c.Created = true;
        Invoke(c, static x => x.CallCreate(), "OnCreate");
        RefreshRunning(c);
    }

    /// <summary>Reports a change of a component's effective state through OnEnable/OnDisable.</summary>
    internal void RefreshRunning(Component c)
    {
        if (!c.Created)
        {
            var o = c.Object;
            if (!o.AwaitingCreate && o.ActiveInHierarchy && !c.Destroyed) Create(c);
            return;
        }
        bool now = !c.Destroyed && c.Enabled && c.Object.ActiveInHierarchy;
        if (now == c.Running) return;
        c.Running = now;
        if (now)
        {
            Invoke(c, static x => x.CallEnable(), "OnEnable");
            if (!c.Started && c.Running) _pendingFirstRun.Add(c);
        }
        else
        {
            Invoke(c, static x => x.CallDisable(), "OnDisable");
        }
    }

    /// <summary>Re-evaluates activation below an object after its flag or parent changed.</summary>
    internal void RefreshActivation(SceneObject root)
    {
        HierarchyVersion++;
        if (root.IsDestroyed) return;
        Walk(root);

        void Walk(SceneObject o)
        {
            // When an object's flag in the hierarchy does not change, nothing below it changes either.
            if (!o.UpdateActiveInHierarchy()) return;
            if (!o.ActiveInHierarchy) Sequences.StopAllOn(o);
            if (o.ActiveInHierarchy && !o.AwaitingCreate) CreateComponents(o);
            var list = o.Components;
            for (int i = 0; i < list.Count; i++) if (list[i].Created) RefreshRunning(list[i]);
            var children = o.Node.Children;
            for (int i = 0; i < children.Count; i++) Walk(children[i].Object);
        }
    }

    /// <summary>Marks a root object to survive scene loads (a child is moved to the root first).</summary>
    public void KeepAcrossScenes(SceneObject o)
    {
        if (o.Node.Parent != null) o.Node.SetParent(null);
        o.SurvivesSceneLoad = true;
    }

    /// <summary>Destroys an object and everything below it: its components stop at once and their destroy hooks run; it leaves the scene at the end of the frame. Destroying twice is harmless.</summary>
    public void Destroy(SceneObject? o)
    {
        if (o == null || o.IsDestroyed) return;
        DestroyTree(o);
        _destroyed.Add(o);
        _compactNeeded = true;
    }

    /// <summary>Destroys an object after this many seconds of scaled time.</summary>
    public void Destroy(SceneObject? o, float delaySeconds)
    {
        if (o == null || o.IsDestroyed) return;
        if (delaySeconds <= 0f) { Destroy(o); return; }
        _delayedDestroys.Add((o, Time.GameTimeExact + delaySeconds));
    }

    /// <summary>Destroys one component: it stops at once and its destroy hook runs.</summary>
    public void Destroy(Component? c)
    {
        if (c == null || c.Destroyed) return;
        DestroyComponent(c);
        c.Object.RemoveComponent(c);
        _compactNeeded = true;
    }

    private void DestroyTree(SceneObject o)
    {
        var children = o.Node.Children;
        for (int i = children.Count - 1; i >= 0; i--) DestroyTree(children[i].Object);
        var list = o.Components;
        for (int i = 0; i < list.Count; i++) DestroyComponent(list[i]);
        Sequences.StopAllOn(o);
        o.IsDestroyed = true;
        HierarchyVersion++;
    }

    private void DestroyComponent(Component c)
    {
        if (c.Destroyed) return;
        bool wasRunning = c.Running;
        bool created = c.Created;
        c.Destroyed = true;
        c.Running = false;
        HierarchyVersion++;
        Sequences.StopAll(c);
        if (!created) return;
        if (wasRunning) Invoke(c, static x => x.CallDisable(), "OnDisable");
        Invoke(c, static x => x.CallDestroy(), "OnDestroy");
    }

    // ---------------------------------------------------------------- templates

    /// <summary>Copies a template into the scene at a pose (under a parent when given); its OnCreate hooks run after the copy is built.</summary>
    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Node? parent = null)
    {
        SceneObject root;
        using (Batch())
        {
            root = template.Build(this);
            if (parent != null) root.Node.SetParent(parent, keepWorld: false);
            root.Node.Position = position;
            root.Node.Rotation = rotation;
        }
        return root;
    }

    /// <summary>Copies the template of that name; an unknown name throws with a clear message.</summary>
    public SceneObject Instantiate(string templateName, Vector3 position, Quaternion rotation, Node? parent = null) =>
        Instantiate(Templates.Get(templateName), position, rotation, parent);

    // ---------------------------------------------------------------- finding

    /// <summary>The first active object with this name, or null. A path "A/B" finds B under a root A.</summary>
    public SceneObject? Find(string name)
    {
        int slash = name.IndexOf('/');
        if (slash > 0)
        {
            var root = Find(name[..slash]);
            var n = root?.Node.Find(name[(slash + 1)..]);
            return n != null && n.Object.ActiveInHierarchy ? n.Object : null;
        }
        foreach (var o in _objects) if (!o.IsDestroyed && o.ActiveInHierarchy && o.Name == name) return o;
        return null;
    }

    /// <summary>The first running component of type T on an active object, or null.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var o in _objects)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c is Component comp && comp.Enabled) return c;
            if (c != null && c is not Component) return c;
        }
        return null;
    }

    /// <summary>Every running component of type T on active objects.</summary>
    public List<T> FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        foreach (var o in _objects)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            foreach (var c in o.Components) if (!c.Destroyed && c.Enabled && c is T t) list.Add(t);
        }
        return list;
    }

    // ---------------------------------------------------------------- scenes

    /// <summary>Loads a scene by name at the end of this frame. An unknown name logs an error and the current scene stays.</summary>
    public bool LoadScene(string name)
    {
        var e = Scenes.Find(name);
        if (e == null)
        {
            Log.Error($"Scene '{Log.Outside(name)}' cannot be loaded: no scene of that name is registered (names are case-sensitive).");
            return false;
        }
        _pendingScene = e;
        return true;
    }

    /// <summary>Loads a scene by build index at the end of this frame. An unknown index logs an error.</summary>
    public bool LoadScene(int buildIndex)
    {
        var e = Scenes.Find(buildIndex);
        if (e == null)
        {
            Log.Error($"Scene with build index {buildIndex} cannot be loaded: no scene has that index.");
            return false;
        }
        _pendingScene = e;
        return true;
    }

    /// <summary>Loads the current scene again at the end of this frame.</summary>
    public bool ReloadScene()
    {
        if (CurrentScene == null) { Log.Error("No scene is loaded, so none can be reloaded."); return false; }
        _pendingScene = CurrentScene;
        return true;
    }

    /// <summary>Loads a scene at once (used by hosts at start-up and by tests).</summary>
    public bool LoadSceneNow(string name)
    {
        using var running = Running();
        if (!LoadScene(name)) return false;
        ApplyPendingScene();
        return true;
    }

    private void ApplyPendingScene()
    {
        var e = _pendingScene;
        if (e == null) return;
        _pendingScene = null;
        // Everything not marked to survive goes, with its destroy hooks.
        foreach (var o in _objects.ToArray())
            if (!o.IsDestroyed && o.Node.Parent == null && !o.SurvivesSceneLoad) Destroy(o);
        RemoveDestroyed();
        ClearPools();
        Time.RestartLevelTime();
        _rendering?.ResetSceneLook();
        CurrentScene = e;
        SceneLoads++;
        using (Batch())
        {
            try { e.Build(this); }
            catch (Exception ex) { Log.Error($"Building scene '{e.Name}' failed: {ex}"); }
        }
        Log.Info($"Scene '{e.Name}' loaded (build index {e.BuildIndex}).");
        // The walkable area bakes on a worker from what the build made; the first frames do not wait.
        Navigation.SceneBuilt();
    }

    // ---------------------------------------------------------------- the frame

    /// <summary>
    /// Runs the update half of one frame of <paramref name="unscaledDt"/> real seconds: everything
    /// up to the after-frame hooks. Follow it with <see cref="RunGui"/> and <see cref="EndFrame"/>,
    /// or call <see cref="Frame"/>, which does all three.
    /// </summary>
    public void Update(float unscaledDt)
    {
        using var running = Running();
        if (!(unscaledDt >= 0f)) unscaledDt = 0f;
        MainThread.Drain();
        bool suspended = BeginSuspendedFrame();
        Time.BeginFrame(unscaledDt, suspended);
        Input.Update(unscaledDt);
        if (!IsPlaying) { RunEditorFrame(); return; }

        // Input, then the UI, then what the on-screen controls make of it, all before physics:
        // a press routed this frame reaches the bike in this frame's physics steps.
        RunFirstRuns();
        UI.RouteFrame();
        if (suspended) { SuspendedUpdate(); return; }
        Dispatch<InputHook>(_inputHooks);

        // Fixed physics steps on scaled time.
        _accumulator += Time.FrameDelta;
        int steps = 0;
        while (_accumulator >= Time.FixedStep - 1e-9 && steps < MaxPhysicsStepsPerFrame)
        {
            PhysicsStep();
            _accumulator -= Time.FixedStep;
            steps++;
        }
        if (_accumulator >= Time.FixedStep) _accumulator = 0; // a slow frame drops the backlog instead of spiralling
        Time.PhysicsAlpha = (float)Math.Clamp(_accumulator / Time.FixedStep, 0, 1);
        Physics.Interpolate(Time.PhysicsAlpha);

        RunDelayedDestroys();
        RunDelayedRecycles();

        RunFirstRuns();
        Dispatch<FrameHook>(_frameHooks);
        Sequences.Update();
        // Paths the frame's components asked for, a few a frame (the rest stay pending).
        _navigation?.ProcessRequests();
        AnimationPass?.Invoke();
        Dispatch<IKHook>(_ikHooks);
        AfterIKPass?.Invoke();
        Dispatch<LateHook>(_lateHooks);
    }

    /// <summary>The update half of a suspended frame: no physics, no animation, only the hooks that run through a suspension.</summary>
    private void SuspendedUpdate()
    {
        DispatchSuspended<InputHook>(_inputHooks);
        RunFirstRuns();
        DispatchSuspended<FrameHook>(_frameHooks);
        Sequences.Update();
        DispatchSuspended<IKHook>(_ikHooks);
        DispatchSuspended<LateHook>(_lateHooks);
    }

    /// <summary>Runs one fixed physics step: first runs, physics-step hooks, the physics world, then trigger and contact events.</summary>
    private void PhysicsStep()
    {
        Time.InPhysicsStep = true;
        try
        {
            RunFirstRuns();
            Dispatch<PhysicsHook>(_physicsHooks);
            try
            {
                Physics.Step(Time.FixedStep);
                AfterPhysicsWorldStep?.Invoke();
                Physics.DeliverEvents();
            }
            catch (Exception e)
            {
                // Whatever failed, the next step runs: a fault must not freeze the world.
                ReportPhysicsFailure(e);
            }
            Time.PhysicsStepCount++;
        }
        finally
        {
            Time.InPhysicsStep = false;
        }
    }

    /// <summary>Calls the GUI hooks; the GUI's draw list is rebuilt each time.</summary>
    public void RunGui()
    {
        using var running = Running();
        Gui.BeginFrame();
        if (!IsPlaying) return;
        if (IsSuspended) DispatchGuiSuspended(_guiHooks);
        else Dispatch<GuiHook>(_guiHooks);
    }

    /// <summary>Removes destroyed objects and performs a pending scene load.</summary>
    public void EndFrame()
    {
        using var running = Running();
        Input.EndFrame();
        RemoveDestroyed();
        ApplyPendingScene();
        _suspendedFrame = false; // a hold released this frame ends here
    }

    /// <summary>One whole frame without a renderer: update, GUI and end of frame.</summary>
    public void Frame(float unscaledDt)
    {
        Update(unscaledDt);
        RunGui();
        EndFrame();
    }

    private void RunEditorFrame()
    {
        foreach (var c in _frameHooks.ToArray())
            if (c.RunInEditor && c.IsActiveAndEnabled) Invoke(c, static x => x.CallFrame(), "OnFrame");
    }

    /// <summary>
    /// Inspect mode: asks every running component for its editor aids, and draws the walkable
    /// area round <paramref name="focus"/> (the inspecting camera) when navigation shows it.
    /// </summary>
    public void DrawEditorAids(EditorDraw draw, Vector3? focus = null)
    {
        if (focus is Vector3 f && _navigation is { ShowInInspect: true } nav) nav.DrawWalkable(draw, f);
        foreach (var o in _objects)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            foreach (var c in o.Components)
                if ((c.Hooks & HookSet.EditorAids) != 0 && c.Enabled && !c.Destroyed)
                {
                    try { c.CallDrawEditorAids(draw); }
                    catch (Exception e) { Log.Error($"{c.GetType().Name}.OnDrawEditorAids on '{o.Name}' failed: {e.Message}"); }
                }
        }
    }

    private void RunFirstRuns()
    {
        if (_pendingFirstRun.Count == 0) return;
        // Components created by a first run join the list and start in the same pass.
        // While the world is suspended the others wait in the list for the resume.
        bool suspended = IsSuspended;
        int kept = 0;
        for (int i = 0; i < _pendingFirstRun.Count; i++)
        {
            var c = _pendingFirstRun[i];
            if (c.Started || !c.Running || c.Destroyed) continue;
            if (suspended && !c.RunsWhileSuspended) { _pendingFirstRun[kept++] = c; continue; }
            c.Started = true;
            Invoke(c, static x => x.CallFirstRun(), "OnFirstRun");
        }
        _pendingFirstRun.RemoveRange(kept, _pendingFirstRun.Count - kept);
    }

    // One hook of the frame, as a struct so that the JIT compiles a direct call per hook kind.
    private interface IHook { void Call(Component c); string Name { get; } }
    private struct InputHook : IHook { public readonly void Call(Component c) => c.CallInput(); public readonly string Name => "OnInput"; }
    private struct PhysicsHook : IHook { public readonly void Call(Component c) => c.CallPhysicsStep(); public readonly string Name => "OnPhysicsStep"; }
    private struct FrameHook : IHook { public readonly void Call(Component c) => c.CallFrame(); public readonly string Name => "OnFrame"; }
    private struct LateHook : IHook { public readonly void Call(Component c) => c.CallLateFrame(); public readonly string Name => "OnLateFrame"; }
    private struct GuiHook : IHook { public readonly void Call(Component c) => c.CallGui(); public readonly string Name => "OnGui"; }
    private struct IKHook : IHook { public readonly void Call(Component c) => c.CallIK(); public readonly string Name => "OnIK"; }

    // The loop is the hottest code of a frame. Its ahead-of-time code is already optimised, and
    // the runtime compiles it again with what it saw once it is hot; a method marked to be
    // compiled fully at once would get no ahead-of-time code and be compiled on the first frame
    // (about 1.5 ms for each of the six hooks).
    private void Dispatch<THook>(List<Component> hooks) where THook : struct, IHook
    {
        // Components added during the pass wait for the next one; the list only shrinks at the
        // end of the frame, so the span over the first n entries stays valid.
        // The try block wraps the whole loop (cheaper than one per call); after a failure the
        // loop resumes with the next component.
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(hooks);
        THook hook = default;
        int i = 0;
        while (i < span.Length)
        {
            try
            {
                for (; i < span.Length; i++)
                {
                    var c = span[i];
                    if (c.Live) hook.Call(c);
                }
            }
            catch (Exception e)
            {
                ReportHookFailure(span[i], hook.Name, e);
                i++;
            }
        }
    }

    private void Invoke(Component c, Action<Component> call, string name)
    {
        try { call(c); }
        catch (Exception e) { ReportHookFailure(c, name, e); }
    }

    internal void ReportHookFailure(Component c, string hook, Exception e)
    {
        string where = c.Destroyed ? "(destroyed)" : c.Object.Name;
        Log.Error($"{c.GetType().Name}.{hook} on '{where}' failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }

    private string? _lastPhysicsFailure;

    // The same failure step after step is reported once.
    private void ReportPhysicsFailure(Exception e)
    {
        string what = $"{e.GetType().Name}: {e.Message}";
        if (what == _lastPhysicsFailure) return;
        _lastPhysicsFailure = what;
        Log.Error($"A physics step failed ({what}); the world keeps stepping.\n{e.StackTrace}");
    }

    private void RunDelayedDestroys()
    {
        if (_delayedDestroys.Count == 0) return;
        double now = Time.GameTimeExact;
        for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (o, at) = _delayedDestroys[i];
            if (o.IsDestroyed) { _delayedDestroys.RemoveAt(i); continue; }
            if (now >= at) { _delayedDestroys.RemoveAt(i); Destroy(o); }
        }
    }

    private void RemoveDestroyed()
    {
        if (!_compactNeeded) return;
        _compactNeeded = false;
        foreach (var o in _destroyed) o.Node.DetachFromParent();
        _destroyed.Clear();
        _objects.RemoveAll(static o => o.IsDestroyed);
        ForgetDestroyedTags();
        _inputHooks.RemoveAll(static c => c.Destroyed);
        _physicsHooks.RemoveAll(static c => c.Destroyed);
        _frameHooks.RemoveAll(static c => c.Destroyed);
        _lateHooks.RemoveAll(static c => c.Destroyed);
        _guiHooks.RemoveAll(static c => c.Destroyed);
        _ikHooks.RemoveAll(static c => c.Destroyed);
    }

    /// <summary>
    /// Destroys every object, closes a running audio recording, disposes the services that are
    /// disposable (one that writes files in the background finishes them there) and runs what they
    /// posted back to the main thread, then frees the physics, the settings store and a log the
    /// world made itself.
    /// </summary>
    public void Dispose()
    {
        foreach (var o in _objects.ToArray()) if (o.Node.Parent == null) Destroy(o);
        RemoveDestroyed();
        _audio?.StopRecording(); // closes a WAV recording that is still running
        DisposeServices();
        MainThread.Drain();
        Physics.Dispose();
        Settings.Dispose();
        if (_ownsLog) Log.Dispose();
    }
}
