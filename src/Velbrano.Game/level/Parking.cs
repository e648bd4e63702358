using System.Collections;
using System.Globalization;
using Velbrano.Game.Core;
using Velbrano.Game.Menu;
using Velbrano.Game.Platform.Levels;

namespace Velbrano.Game.Level;

/// <summary>
/// The mission rules on the player's vehicle: turns the level's trigger volumes into mission
/// steps (park by the helipad and watch the landing, water a fire, drop three aid packs, pick up
/// a container and deliver it) and ends each mission after its fixed waits with a success: the
/// mission score "db_score" grows by 400 and the level controller's success runs (the coin reward,
/// the rate prompt, Next). Which mission a level has comes from the level configuration through
/// the table of mission kinds (<see cref="MissionKinds"/>): it says which trigger tags count in
/// the level, where the bike is held, which packs drop and which drop-off takes the container.
///
/// The scene's arrays are checked when the component first runs: a level or bike index that an
/// array does not reach is reported once as a configuration error naming the level, and that
/// step is skipped instead of failing in a frame.
/// </summary>
public sealed class Parking : Component
{
    // The values behind the statics below, one set per world (see WorldState).
    private sealed class Shared
    {
        public int secPosVal;
        public static Shared Now => WorldState.Of<Shared>();
    }

    /// <summary>0 after first run; 1 once a container has been picked up.</summary>
    public static int secPosVal { get => Shared.Now.secPosVal; set => Shared.Now.secPosVal = value; }
    /// <summary>1 while the vehicle is held at a watering or aid-drop position.</summary>
    public int x;
    /// <summary>The scene's level controller (found on first run), or null.</summary>
    public gameplay? gameobj;
    /// <summary>The current level's argument as a number.</summary>
    public int levelArgument;

    public SceneObject? Pnl_Success, Pnl_Failure, Pnl_Pause, Pnl_OnScreen;
    public Text? totalscoreText, failureTotalScoreText, _time, _scor;
    public SceneObject? posTempLevel1, MainCamera, AnimCamera;
    public SceneObject?[] AnimHeli = Array.Empty<SceneObject?>();
    public SceneObject?[] Destinations = Array.Empty<SceneObject?>();
    public SceneObject? SecDestination1, SecDestination2, SecDestination3, SecDestination4, SecDestination5;
    public SceneObject?[] Water = Array.Empty<SceneObject?>();
    public SceneObject?[] Fire = Array.Empty<SceneObject?>();
    public SceneObject? WateringPosition2, WateringPosition3, WateringPosition4;
    public SceneObject? AidDistributionPos5, AidDistributionPos6, AidDistributionPos7;
    public SceneObject?[] FoodPacks = Array.Empty<SceneObject?>(), FoodPacks1 = Array.Empty<SceneObject?>(), FoodPacks2 = Array.Empty<SceneObject?>();
    public SceneObject?[] Heli = Array.Empty<SceneObject?>();
    public SceneObject?[] Container = Array.Empty<SceneObject?>();
    public SceneObject? Rope;
    /// <summary>Not read by any rule.</summary>
    public int TargetVal;

    /// <summary>The fixed waits of the missions, in scaled seconds.</summary>
    public const float AnimWait = 3.5f, WateringWait = 5.5f, LevelEndingWaitTime = 0.5f, AidWait = 4f, AidWait1 = 3f, AidEndWait = 8f, DeliveredWait = 1f;
    /// <summary>Seconds over which the bike is eased from where it rode in to its hold (speed down, heading turned).</summary>
    public const float HoldEase = 0.5f;
    /// <summary>What a mission success adds to "db_score".</summary>
    public const int SuccessScore = 400;

    /// <summary>The configuration errors found at set-up (empty when the scene's data is complete).</summary>
    public IReadOnlyList<string> ConfigurationErrors => _errors;
    private readonly List<string> _errors = new();
    private bool _ropeAttached;

    private static int Bike => Purchase.nextVal;

    private static SceneObject? At(SceneObject?[] a, int i) => i >= 0 && i < a.Length ? a[i] : null;

    private int Score => World.Settings.GetInt(SettingsKeys.db_score, 0);

    // ------------------------------------------------------------------ set-up

    protected override void OnFirstRun()
    {
        if (_scor != null) _scor.text = Score.ToString(CultureInfo.InvariantCulture);
        secPosVal = 0;
        foreach (var s in SecDestinations) s?.SetActive(false);
        foreach (var p in FoodPacks) p?.SetActive(false);
        foreach (var p in FoodPacks1) p?.SetActive(false);
        foreach (var p in FoodPacks2) p?.SetActive(false);
        var package = LevelPackage.For(World);
        string? arg = package.CurrentArgument;
        levelArgument = int.TryParse(arg, NumberStyles.None, CultureInfo.InvariantCulture, out int v) ? v : 0;
        _config = package.Config;
        _scene = package.Current?.Scene;
        _missionArgument = int.MinValue; // looked up afresh now the level is known
        gameobj = World.FindObjectOfType<gameplay>();
        // Panels the scene leaves empty are the level controller's, the camera the scene's main camera.
        MainCamera ??= World.FindWithTag("MainCamera");
        Pnl_Success ??= gameobj?.Pnl_Success;
        Pnl_Failure ??= gameobj?.Pnl_Failure;
        Pnl_Pause ??= gameobj?.Pnl_Pause;
        Pnl_Success?.SetActive(false);
        Pnl_Failure?.SetActive(false);
        Pnl_Pause?.SetActive(false);
        Pnl_OnScreen?.SetActive(true);
        x = 0;
        At(Water, Bike)?.SetActive(false);
        Check();
    }

    private LevelConfig? _config;
    private string? _scene;
    private LevelMission? _mission;
    private int _missionArgument = int.MinValue;

    /// <summary>
    /// The level's mission as the level configuration names it (its kind and its place among the
    /// levels of that kind), or null for a level without one or before the rules first run.
    /// </summary>
    public LevelMission? Mission
    {
        get
        {
            if (_missionArgument != levelArgument)
            {
                _missionArgument = levelArgument;
                _mission = _config != null && _scene != null ? MissionKinds.Of(_config, _scene, levelArgument) : null;
            }
            return _mission;
        }
    }

    private SceneObject?[] SecDestinations => new[] { SecDestination1, SecDestination2, SecDestination3, SecDestination4, SecDestination5 };

    /// <summary>The hold position of the level, or null (levels without one).</summary>
    public SceneObject? HoldPosition => Mission is { } m ? m.Field(m.Info.Holds)?.Get(this) : null;

    /// <summary>The aid packs of the level (empty for levels without them).</summary>
    public SceneObject?[] PacksOfLevel => (Mission is { } m ? m.Field(m.Info.Packs)?.Get(this) : null) ?? Array.Empty<SceneObject?>();

    /// <summary>The container's drop-off of the level, or null (levels without one).</summary>
    public SceneObject? DropOff => Mission is { } m ? m.Field(m.Info.DropOffs)?.Get(this) : null;

    /// <summary>The container of the level, or null (levels without one).</summary>
    public SceneObject? ContainerOfLevel => Mission is { Info.Containers: true } m ? At(Container, m.Slot) : null;

    /// <summary>The level's mission has goals with <paramref name="tag"/>.</summary>
    private bool Owns(string tag) => Mission is { } m && m.Info.Owns(tag);

    /// <summary>Checks that the arrays reach what this level and bike will use; reports what is missing once.</summary>
    private void Check()
    {
        void Need(bool ok, string what) { if (!ok) _errors.Add(what); }
        int a = levelArgument;
        bool anyGoal = Destinations.Length > 0 || Fire.Length > 0 || Container.Length > 0 || AnimHeli.Length > 0;
        if (!anyGoal || Mission is not { } m) return; // no missions in this scene or this level
        var info = m.Info;
        if (info.Kind == MissionKind.Parking && gameobj != null && AnimHeli.Length > 0)
            Need(At(AnimHeli, gameplay.playerIndex) != null || At(AnimHeli, gameobj.TargetHeli) != null, $"no landing animation for bike {gameplay.playerIndex} (AnimHeli has {AnimHeli.Length})");
        if (info.Kind != MissionKind.Parking)
            Need(At(Destinations, a) != null, $"no destination {a} (Destinations has {Destinations.Length})");
        if (info.Kind == MissionKind.Watering)
        {
            Need(At(Fire, a) != null, $"no fire {a} (Fire has {Fire.Length})");
            Need(At(Water, Bike) != null, $"no water jet for bike {Bike} (Water has {Water.Length})");
        }
        if (info.HoldsBike)
            Need(HoldPosition != null, m.Field(info.Holds) is { } hold ? $"no {info.Name} hold position ({hold.Name})" : $"no hold position: {info.Name} levels have {info.Holds.Length} (this is number {m.Slot + 1})");
        if (info.Packs.Length > 0)
            Need(PacksOfLevel.Length >= 3 && PacksOfLevel.Take(3).All(p => p != null), $"fewer than three aid packs ({PacksOfLevel.Length})");
        if (info.Containers)
            Need(ContainerOfLevel != null, $"no container {m.Slot} (Container has {Container.Length})");
        if (info.DropOffs.Length > 0)
            Need(DropOff != null, m.Field(info.DropOffs) is { } drop ? $"no second destination ({drop.Name})" : $"no second destination: {info.Name} levels have {info.DropOffs.Length} (this is number {m.Slot + 1})");
        if (info.Escort)
        {
            Need(At(Heli, Bike) != null, $"no helicopter for bike {Bike} (Heli has {Heli.Length})");
            Need(Rope != null, "no rope");
        }
        if (_errors.Count > 0)
            World.Log.Error($"Mission configuration error in level {a + 1} (argument {a}): {string.Join("; ", _errors)}. The missing steps are skipped.");
    }

    // ------------------------------------------------------------------ every frame

    private int _shownSeconds = int.MinValue;
    private string? _shownSecondsText;
    private int _shownScore;
    private string? _shownScoreText;

    protected override void OnFrame()
    {
        if (Mission is { Info.Escort: true } && Rope != null && At(Heli, Bike) is { } heli)
        {
            if (!_ropeAttached || Rope.Node.Parent != heli.Node)
            {
                Rope.Node.Position = heli.Node.Position;
                Rope.Node.SetParent(heli.Node, keepWorld: true);
                _ropeAttached = true;
            }
        }
        if (_time != null)
        {
            // The seconds change once a second; the text is remade only then.
            int seconds = (int)MathF.Ceiling(Time.LevelTime);
            if (seconds != _shownSeconds || !ReferenceEquals(_time.text, _shownSecondsText))
            {
                _shownSeconds = seconds;
                _shownSecondsText = seconds.ToString(CultureInfo.InvariantCulture);
                _time.text = _shownSecondsText;
            }
        }
        ScoreManipulatorFailure();
        if (x == 1 && HoldPosition is { } hold) Hold(hold);
        else if (x == 0 && _holding) EndHold();
    }

    // Where the bike rode into its hold, and how fast, so the hold eases in from there.
    private bool _holding, _controlWasActive;
    private float _holdStart;
    private Vector3 _holdFromPosition, _holdFromVelocity;
    private Quaternion _holdFromRotation;

    /// <summary>The bike has been eased all the way to its hold (or is not held).</summary>
    public bool HoldSettled => !_holding || Time.LevelTime - _holdStart >= HoldEase;

    /// <summary>
    /// Starts a hold: notes the bike's pose and speed for the ease, and takes the player's input
    /// off it so the engine idles instead of revving against the hold.
    /// </summary>
    private void BeginHold()
    {
        x = 1;
        if (_holding) return;
        _holding = true;
        _holdStart = Time.LevelTime;
        var body = GetComponent<RigidBody>();
        _holdFromPosition = body?.Position ?? Node.Position;
        _holdFromRotation = body?.Rotation ?? Node.Rotation;
        _holdFromVelocity = body?.Velocity ?? Vector3.Zero;
        _holdFromVelocity.Y = 0f;
        if (GetComponent<Bike.BikeControl>() is { } control)
        {
            _controlWasActive = control.activeControl;
            control.activeControl = false;
        }
    }

    /// <summary>Ends a hold: the player rides the bike again.</summary>
    private void EndHold()
    {
        _holding = false;
        if (_controlWasActive && GetComponent<Bike.BikeControl>() is { } control) control.activeControl = true;
        _controlWasActive = false;
    }

    /// <summary>
    /// Keeps the vehicle at the hold position (its body too, so physics does not pull it away) with
    /// the hold's heading, which faces the fire or the aid drops. The bike gets there over
    /// <see cref="HoldEase"/> seconds from where it rode in, its speed run down along the way and
    /// its heading turned with it, so the follow camera swings round with the bike instead of the
    /// bike jumping: whichever way it came in, the camera then shows what the player waits for.
    /// </summary>
    private void Hold(SceneObject hold)
    {
        if (!_holding) BeginHold();
        float t = Math.Clamp((Time.LevelTime - _holdStart) / HoldEase, 0f, 1f);
        var target = hold.Node.Position;
        // A cubic from the entry, leaving at the bike's own speed (shortened so a fast entry does
        // not overshoot far) and arriving at rest.
        var p0 = _holdFromPosition;
        var v0 = _holdFromVelocity * HoldEase;
        float reach = 1.5f * Vector3.Distance(p0, target) + 0.5f;
        if (v0.Length() > reach) v0 = Vector3.Normalize(v0) * reach;
        float t2 = t * t, t3 = t2 * t;
        var at = (2 * t3 - 3 * t2 + 1) * p0 + (t3 - 2 * t2 + t) * v0 + (-2 * t3 + 3 * t2) * target;
        float turn = t2 * (3f - 2f * t);
        var rotation = Quaternion.Slerp(_holdFromRotation, hold.Node.Rotation, turn);
        var body = GetComponent<RigidBody>();
        if (body != null)
        {
            body.Position = at;
            body.Rotation = rotation;
            // A move queued for the next physics step (the bike's own upright turn) would put
            // back the heading it came in with: queue the hold instead.
            body.MovePosition(at);
            body.MoveRotation(rotation);
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        Node.Position = at;
        Node.Rotation = rotation;
    }

    /// <summary>The failure panel's text shows the mission score; this component's HUD panel is hidden.</summary>
    public void ScoreManipulatorFailure()
    {
        if (failureTotalScoreText != null)
        {
            // Called every frame: the text is remade only when the score changes.
            if (Score != _shownScore || _shownScoreText == null)
            {
                _shownScore = Score;
                _shownScoreText = Score.ToString(CultureInfo.InvariantCulture);
            }
            failureTotalScoreText.text = _shownScoreText;
        }
        Pnl_OnScreen?.SetActive(false);
    }

    // ------------------------------------------------------------------ triggers

    protected override void OnTriggerEnter(Collider other)
    {
        var o = other.Object;
        if (o.CompareTag("Parking")) EnterParking();
        else if (o.CompareTag("Cylinder")) EnterWatering();
        else if (o.CompareTag("DestinationHelp")) EnterHelp();
        else if (o.CompareTag("Container")) EnterContainer();
        else if (o.CompareTag("SecDestination")) EnterSecDestination();
    }

    private void EnterParking()
    {
        // The bay counts only once the level's checkpoints are taken (the checkpoint rules say so too).
        var antra = GetComponent<GameAntra>();
        if (antra != null && !antra.CheckpointsDone) return;
        if (gameobj == null || !gameobj.IsAlive) return;
        if (posTempLevel1 != null) Place(posTempLevel1);
        MainCamera?.SetActive(false);
        AnimCamera?.SetActive(true);
        At(AnimHeli, gameobj.TargetHeli)?.SetActive(true);
        StartSequence(AnimPlayed());
    }

    private void EnterWatering()
    {
        At(Water, Bike)?.SetActive(true);
        At(Destinations, levelArgument)?.SetActive(false);
        BeginHold();
        StartSequence(gameplayfor());
    }

    private void EnterHelp()
    {
        if (!Owns("DestinationHelp")) return;
        At(Destinations, levelArgument)?.SetActive(false);
        BeginHold();
        At(PacksOfLevel, 0)?.SetActive(true);
        StartSequence(AidDelay());
    }

    private void EnterContainer()
    {
        At(Destinations, levelArgument)?.SetActive(false);
        if (!Owns("Container")) return;
        DropOff?.SetActive(true);
        secPosVal = 1;
        ContainerOfLevel?.Node.SetParent(Node, keepWorld: true);
    }

    private void EnterSecDestination()
    {
        // A drop-off counts only with a container picked up.
        if (secPosVal != 1) return;
        foreach (var s in SecDestinations) s?.SetActive(false);
        StartSequence(ContainerDelivered());
    }

    private void Place(SceneObject at)
    {
        var body = GetComponent<RigidBody>();
        if (body != null)
        {
            body.Position = at.Node.Position;
            body.Rotation = at.Node.Rotation;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        Node.Position = at.Node.Position;
        Node.Rotation = at.Node.Rotation;
    }

    // ------------------------------------------------------------------ timed sequences

    public IEnumerator AnimPlayed()
    {
        yield return Wait.Seconds(AnimWait);
        Success();
    }

    public IEnumerator gameplayfor()
    {
        yield return Wait.Seconds(WateringWait);
        At(Fire, levelArgument)?.SetActive(false);
        x = 0;
        At(Water, Bike)?.SetActive(false);
        StartSequence(LevelEndingWait());
    }

    public IEnumerator LevelEndingWait()
    {
        yield return Wait.Seconds(LevelEndingWaitTime);
        Success();
    }

    public IEnumerator AidDelay()
    {
        yield return Wait.Seconds(AidWait);
        At(PacksOfLevel, 1)?.SetActive(true);
        StartSequence(AidDelay1());
    }

    public IEnumerator AidDelay1()
    {
        yield return Wait.Seconds(AidWait1);
        At(PacksOfLevel, 2)?.SetActive(true);
        StartSequence(AidLevelEnding());
    }

    public IEnumerator AidLevelEnding()
    {
        yield return Wait.Seconds(AidEndWait);
        x = 0;
        Success();
    }

    public IEnumerator ContainerDelivered()
    {
        yield return Wait.Seconds(DeliveredWait);
        Success();
    }

    // ------------------------------------------------------------------ success

    /// <summary>Number of success steps this component has completed.</summary>
    public int Successes { get; private set; }

    /// <summary>
    /// The common end of the missions: the mission score, then the level controller's success
    /// (reward, rate prompt, Next). A scene without a level controller shows the success panel
    /// and freezes the game instead.
    /// </summary>
    private void Success()
    {
        Successes++;
        ScoreSuccesss();
        if (gameobj != null && gameobj.IsAlive)
        {
            StartSequence(gameobj.IWaitForLevelUp());
            return;
        }
        Pnl_Success?.SetActive(true);
        Time.Scale = 0f;
    }

    /// <summary>"db_score" + 400, shown on the success panel; this component's HUD and the bike's helicopter are hidden.</summary>
    public void ScoreSuccesss()
    {
        int score = Score + SuccessScore;
        World.Settings.SetInt(SettingsKeys.db_score, score);
        if (totalscoreText != null) totalscoreText.text = score.ToString(CultureInfo.InvariantCulture);
        Pnl_OnScreen?.SetActive(false);
        At(Heli, Bike)?.SetActive(false);
    }

    // ------------------------------------------------------------------ buttons

    public void PauseButton()
    {
        Pnl_Pause?.SetActive(true);
        Time.Scale = 0f;
        Pnl_OnScreen?.SetActive(false);
    }

    public void Play_Button()
    {
        Pnl_Pause?.SetActive(false);
        Time.Scale = 1f;
        Pnl_OnScreen?.SetActive(true);
    }

    public void RateUsURL() { }
}
