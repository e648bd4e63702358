using Velbrano.Game.Action;

namespace Velbrano.Game.Platform.Kit;

/// <summary>
/// Makes the player character a traveller: it and its camera survive scene loads, a saved game
/// being loaded puts it where it was saved, F5 saves, every scene it enters is saved on arrival,
/// and its death opens the game-over screen. It remembers the last place where the player stood
/// on the ground inside the scene's <see cref="PlayArea"/>: a save made in the air or at the edge
/// keeps that place, and a player that falls out of the world is put back there.
/// </summary>
public sealed class PlayerRig : Component
{
    /// <summary>Seconds from death to the game-over screen.</summary>
    public float gameOverDelay = 1.5f;

    private string? _scene;
    private float _deadFor = -1f;
    private CharacterStatus? _status;
    private CharacterController? _cc;
    private PlayArea? _area;
    private Vector3 _safe;
    private float _safeYaw;

    /// <summary>The last place (feet) where the player stood on the ground inside the play area, and its heading.</summary>
    public Vector3 SafePosition => _safe;
    public float SafeYaw => _safeYaw;

    /// <summary>
    /// True when the player stands on the ground inside the play area now, with ground under its
    /// middle (a body that hangs over an edge on the rim of its capsule is about to slide off).
    /// </summary>
    public bool StandsSafely
    {
        get
        {
            if (_cc is not { IsGrounded: true } cc || !Inside(Node.Position)) return false;
            float lift = cc.Radius;
            return World.Physics.Raycast(Node.Position + new Vector3(0f, lift, 0f), -Vector3.UnitY, lift + cc.StepOffset + cc.SkinWidth, cc.CollisionMask);
        }
    }

    private bool Inside(Vector3 p) => _area is not { IsAlive: true } a ? float.IsFinite(p.X + p.Y + p.Z) : a.Contains(p);

    protected override void OnCreate()
    {
        World.KeepAcrossScenes(Object.Node.Root.Object);
        GlobalConditionC.mainPlayer = Object;
        if (SpawnPlayerC.onLoadGame && PlayerSave.Pending is { } save)
        {
            PlayerSave.Apply(save, Object);
            PlayerSave.Pending = null;
        }
        _status = GetComponent<CharacterStatus>();
        _cc = GetComponent<CharacterController>();
        _safe = Node.Position;
        _safeYaw = Node.EulerAngles.Y;
    }

    protected override void OnDestroy()
    {
        if (GlobalConditionC.mainPlayer == Object) GlobalConditionC.mainPlayer = null;
    }

    protected override void OnFirstRun() => AdoptCamera();

    /// <summary>The scene's main camera becomes the one that travels with the player (one is made when the scene has none).</summary>
    private void AdoptCamera()
    {
        var cam = AttackTrigger.mainCam;
        if (cam is not { Object.IsAlive: true })
        {
            var o = World.FindWithTag("MainCamera");
            if (o == null)
            {
                o = World.CreateObject("MainCamera");
                o.Tag = "MainCamera";
                o.AddComponent<Camera>();
            }
            World.KeepAcrossScenes(o);
            cam = o.Node;
            AttackTrigger.mainCam = cam;
        }
        var follow = cam.Object.GetComponent<FollowCamera>() ?? cam.Object.AddComponent<FollowCamera>();
        if (follow.Target != Node) { follow.Target = Node; follow.BehindTarget(); }
    }

    protected override void OnFrame()
    {
        var scene = World.CurrentScene?.Name;
        if (scene != _scene)
        {
            _scene = scene;
            // A scene that is not an on-foot scene (no spawner): the traveller stays behind.
            if (World.FindObjectOfType<Action.SpawnPlayerC>() == null)
            {
                Dismiss(World);
                return;
            }
            // Arrived (the spawner, or a load, has placed the player by now): where it stands is where
            // the scene put it, so it is the first safe place; save here.
            _area = PlayArea.Of(World);
            _safe = Node.Position;
            _safeYaw = Node.EulerAngles.Y;
            if (_status is { dead: false }) PlayerSave.Save(World, Object);
        }
        KeepSafe();
        if (World.Input.GetKeyDown(Key.F5) && _status is { dead: false }) PlayerSave.Save(World, Object);
        // Escape (or the pad's back button) saves and returns to the title screen.
        if (World.Input.BackPressed && World.FindObjectOfType<GameOverScreen>() == null && World.Scenes.Contains(GameOverScreen.titleScene))
        {
            if (_status is { dead: false }) PlayerSave.Save(World, Object);
            World.LoadScene(GameOverScreen.titleScene);
        }
        var follow = AttackTrigger.mainCam?.Object.GetComponent<FollowCamera>();
        if (follow != null) follow.Hold = GlobalConditionC.freezeCam;

        if (_status is { dead: true })
        {
            if (_deadFor < 0f) _deadFor = 0f;
            _deadFor += Time.Delta;
            if (_deadFor >= gameOverDelay && World.FindObjectOfType<GameOverScreen>() == null)
                GameOverScreen.Show(World, Object);
        }
        else _deadFor = -1f;
    }

    private void KeepSafe()
    {
        var p = Node.Position;
        if (StandsSafely)
        {
            _safe = p;
            _safeYaw = Node.EulerAngles.Y;
        }
        else if (_area is { IsAlive: true } a && a.FellOut(p))
        {
            // Nothing should get past the walls; if the player still falls out of the world, it is
            // put back where it last stood rather than falling for ever.
            World.Log.Warning($"The player fell out of '{World.CurrentScene?.Name}' at {p}; it is put back at {_safe}.");
            if (_cc != null) _cc.Teleport(_safe); else Node.Position = _safe;
            Node.Rotation = Rotations.Euler(0f, _safeYaw, 0f);
        }
    }

    /// <summary>Removes the travelling player and its camera (back to the title).</summary>
    public static void Dismiss(World world)
    {
        if (GlobalConditionC.mainPlayer is { IsAlive: true } p) world.Destroy(p.Node.Root.Object);
        if (AttackTrigger.mainCam is { Object.IsAlive: true } c) world.Destroy(c.Object);
        GlobalConditionC.mainPlayer = null;
        AttackTrigger.mainCam = null;
        world.Input.CursorLocked = false;
        world.Input.CursorVisible = true;
    }
}
