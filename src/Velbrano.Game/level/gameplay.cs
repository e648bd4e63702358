using Velbrano.Game.Core;
using Velbrano.Game.Platform.Ads;
using System.Collections;
using System.Globalization;
using Velbrano.Game.Ads;
using Velbrano.Game.Bike;
using Velbrano.Game.Content;
using Velbrano.Game.Menu;
using Velbrano.Game.Platform;
using Velbrano.Game.Platform.Analytics;
using Velbrano.Game.Platform.Kit;
using Velbrano.Game.Platform.Levels;
using static Velbrano.Game.Core.GameMath;

namespace Velbrano.Game.Level;

/// <summary>
/// Runs one level scene: picks the level record and the bike, places the bike at the spawn point,
/// shows the instruction, counts down, and owns the HUD and the level's panels (pause,
/// instruction, success, failure, rate, watch-video, refill). It also carries the run's outcome:
/// the time-up offer, the time refill, failure, success with its coin reward, the rate prompt and
/// the routing to the next level, the level select, a restart or the main menu.
///
/// A run ends once: at a success (the parking spot, or a mission's success step, which calls
/// <see cref="EndRun"/>), at a failure, or at a crash in level mode. After that the countdown is
/// held and time-up and enemy contact are ignored.
/// </summary>
public partial class gameplay : Component
{
    /// <summary>One level of the scene.</summary>
    [Serializable]
    public sealed class Levels
    {
        /// <summary>Display name; not read by the code.</summary>
        public string levelName = "";
        /// <summary>Root of the level's own objects (checkpoints, mission props); shown only in level mode.</summary>
        public SceneObject? levelObj;
        /// <summary>Spawn point: its position and rotation are copied to the bike.</summary>
        public SceneObject? LevelPos;
        /// <summary>Checkpoints to collect before the parking spot ends the level.</summary>
        public int totalCheckPoints;
        /// <summary>Countdown start in seconds, in free mode only.</summary>
        public int timeForLevel = 102;
    }

    // The values behind the statics below, one set per world (see WorldState).
    private sealed class Shared
    {
        public gameplay? ins;
        public int playerIndex;
        public static Shared Now => WorldState.Of<Shared>();
    }

    /// <summary>The running level controller; null once it is gone.</summary>
    public static gameplay? ins { get => Shared.Now.ins; set => Shared.Now.ins = value; }
    /// <summary>Take the level and bike from <see cref="lvl_no"/> and <see cref="player_no"/>.</summary>
    public bool isPref;
    /// <summary>1-based level number used with <see cref="isPref"/>.</summary>
    public int lvl_no;
    /// <summary>Bike index used with <see cref="isPref"/>.</summary>
    public int player_no;
    /// <summary>One record per level, indexed by <see cref="argument"/>.</summary>
    public Levels?[] level = new Levels?[2];
    /// <summary>Index into <see cref="Player"/> of the bike in play.</summary>
    public static int playerIndex { get => Shared.Now.playerIndex; set => Shared.Now.playerIndex = value; }
    /// <summary>The level was marked completed.</summary>
    public bool completed;
    /// <summary>The bikes, in the shop's order.</summary>
    public SceneObject[] Player = Array.Empty<SceneObject>();
    /// <summary>Index the mission triggers use to pick their landing animation.</summary>
    public int TargetHeli;
    public SceneObject? Stunts;
    public SceneObject? Pnl_Success;
    public SceneObject? Pnl_Failure;
    public SceneObject? Refill;
    public SceneObject? Pnl_Pause;
    public SceneObject? Pnl_OnScreen;
    public SceneObject? Pnl_Rate;
    public SceneObject? Cnv_controls;
    public SceneObject? Instruction;
    public SceneObject? WinWatchVideo;
    /// <summary>"Level failed", shown from the moment the run fails until the failure panel opens.</summary>
    public SceneObject? FailCaption;
    /// <summary>HUD text: the coin balance.</summary>
    public Text? totalScore;
    /// <summary>Success panel text: the coins just won.</summary>
    public Text? totalscoreText;
    /// <summary>Failure panel text: the score (0).</summary>
    public Text? failureTotalScoreText;
    /// <summary>HUD countdown text, "mm:ss".</summary>
    public Text? txt_time;
    /// <summary>Countdown held.</summary>
    public bool timeStop = true;
    /// <summary>The time-up sequence has been started (cleared again when time is granted).</summary>
    public bool isComplete;
    public int _totalScore;
    /// <summary>Coins won by the last success.</summary>
    public int lvlScore;
    /// <summary>0-based index of the level in play.</summary>
    public int argument;
    /// <summary>Remaining countdown time in seconds.</summary>
    public float interval;

    /// <summary>Seconds in the last part of the countdown, shown in red.</summary>
    public const float WarningSeconds = 10f;

    private bool _runEnded;
    private bool _routing;
    private long _startedInFrame = -1;
    private bool _timeUpSetCrashed;
    private float? _successTime;
    private LevelPackage? _package;

    /// <summary>The run has ended (success, failure, or a crash in level mode).</summary>
    public bool RunEnded => _runEnded;

    /// <summary>Remaining time when the last success began, for the level's best time.</summary>
    public float? SuccessTime => _successTime;

    /// <summary>The bike in play, or null when there is none.</summary>
    public SceneObject? Bike => playerIndex >= 0 && playerIndex < Player.Length ? Player[playerIndex] : null;

    /// <summary>The level record in play (record 0 when the argument was not usable).</summary>
    public Levels? CurrentLevel => argument >= 0 && argument < level.Length ? level[argument] : null;

    // ------------------------------------------------------------------ set-up

    protected override void OnCreate()
    {
        ins = this;
        foreach (var p in Player) p?.SetActive(false);
        foreach (var l in level) l?.levelObj?.SetActive(false);
        Stunts?.SetActive(false);

        int bike;
        if (isPref)
        {
            argument = lvl_no <= 0 ? 0 : lvl_no - 1;
            bike = player_no;
        }
        else
        {
            // Free ride always plays record 0 and needs no level argument (one left over from level mode is not one).
            argument = mainmenu.freeMode ? 0 : ParseArgument(Package.CurrentArgument);
            bike = Purchase.nextVal;
        }
        if (argument < 0 || argument >= level.Length || level[argument] == null)
        {
            World.Log.Error($"Level configuration error: there is no level record {argument} in this scene (records 0 to {level.Length - 1}); playing record 0.");
            argument = 0;
        }
        if (bike < 0 || bike >= Player.Length || Player[bike] == null)
        {
            World.Log.Error($"Level configuration error: there is no bike {bike} in this scene (bikes 0 to {Player.Length - 1}); playing bike 0.");
            bike = 0;
        }
        playerIndex = bike;
        var rec = level[argument] ?? throw new InvalidOperationException("The level scene has no level record 0.");
        interval = mainmenu.freeMode ? rec.timeForLevel : 30f;

        var b = Bike ?? throw new InvalidOperationException("The level scene has no bikes.");
        b.SetActive(true);
        var control = b.GetComponent<BikeControl>();
        if (control != null)
        {
            control.activeControl = true;
            // Held until "Let's ride": the arrows that move between the instruction's buttons
            // would otherwise open the throttle before the clock runs.
            control.holdInput = true;
        }
        PlaceAt(b, rec.LevelPos);
        if (mainmenu.freeMode)
        {
            Stunts?.SetActive(true);
            PlaceAt(b, level[0]?.LevelPos);
        }
        else
        {
            rec.levelObj?.SetActive(true);
        }
        Instruction?.SetActive(true);
    }

    /// <summary>The level argument as a record index; anything but a plain decimal integer is a configuration error (record 0).</summary>
    private int ParseArgument(string? text)
    {
        if (text != null && text.Length > 0 && text.All(char.IsAsciiDigit)
            && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int v))
            return v;
        World.Log.Error(text == null
            ? "Level configuration error: no current level was set before the level scene was built; playing record 0."
            : $"Level configuration error: the level argument '{text}' is not a decimal integer; playing record 0.");
        return 0;
    }

    private LevelPackage Package => _package ??= LevelPackage.For(World);

    private static void PlaceAt(SceneObject bike, SceneObject? point)
    {
        if (point == null) return;
        bike.Node.Position = point.Node.Position;
        bike.Node.Rotation = point.Node.Rotation;
        // The body too: on a second run of the scene ("Try again", "Again") the physics already
        // holds the body where the bikes were built, and would turn the bike back to that heading.
        if (bike.GetComponent<RigidBody>() is { } body)
        {
            body.Position = point.Node.Position;
            body.Rotation = point.Node.Rotation;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        // The follow camera starts looking the bike's way instead of swinging round to it.
        var cam = bike.World.FindObjectOfType<BikeCamera>();
        if (cam != null) cam.Node.EulerAngles = new Vector3(cam.Angle, bike.Node.EulerAngles.Y, 0f);
    }

    protected override void OnFirstRun()
    {
        Time.Scale = 1f;
        // A new run: nothing has ended it yet.
        BikeControl.crashed = false;
        _totalScore = GlobalValue.SavedCoins;
        ShowCoins();
        Pnl_Success?.SetActive(false);
        Pnl_Failure?.SetActive(false);
        Pnl_Pause?.SetActive(false);
        Pnl_OnScreen?.SetActive(true);
        // The landing animation takes the bike in play in the first four levels, by the package's
        // argument, whether the scene or the package chose the record.
        string? arg = Package.CurrentArgument;
        foreach (var s in new[] { "0", "1", "2", "3" })
            if (arg == s) TargetHeli = playerIndex;
        ShowTime();
    }

    protected override void OnEnable() => AdsSequence.onRewardedVideoAdCompletedEvent += ifVideoWatched;

    protected override void OnDisable() => AdsSequence.onRewardedVideoAdCompletedEvent -= ifVideoWatched;

    protected override void OnDestroy()
    {
        if (ins == this) ins = null;
    }

    // ------------------------------------------------------------------ countdown

    protected override void OnFrame()
    {
        _totalScore = GlobalValue.SavedCoins;
        ShowCoins();

        // A crash in level mode ends the run through the failure path. Time-up also sets the
        // crash flag; that one is ours and is cleared again when time is granted.
        if (!mainmenu.freeMode && !_runEnded && BikeControl.crashed && !_timeUpSetCrashed)
        {
            World.Log.Info("The bike crashed: the run ends.");
            StartSequence(ILevelFail());
            return;
        }
        if (_runEnded) return;

        // The chaser waits where it stands while the player reads the instruction; "Let's ride" sets it off.
        if (Instruction is { ActiveSelf: true } && EnemyAI.instance is { } waiting && waiting.IsAlive && waiting.followTarget != null)
            waiting.followTarget = null;

        if (interval > 0f && !timeStop)
        {
            // The frame in which the countdown was (re)started was spent before the press.
            if (Time.FrameCount != _startedInFrame) ConvertTimer();
        }
        else if (interval < 0.5f && !isComplete)
        {
            isComplete = true;
            if (txt_time != null) txt_time.text = "00:00";
            interval = 0f;
            BikeControl.crashed = true;
            _timeUpSetCrashed = true;
            StartSequence(IWatchVideo());
        }
    }

    /// <summary>One countdown step: the frame's scaled time off the remaining time, then the HUD text.</summary>
    public void ConvertTimer()
    {
        interval -= Time.FrameDelta;
        ShowTime();
    }

    /// <summary>The remaining time as "mm:ss", never below 00:00; red in the last seconds.</summary>
    private void ShowTime()
    {
        if (txt_time == null) return;
        // A millisecond over the value, so whole seconds summed from frame times (100.9998…) show as such.
        float shown = MathF.Max(interval, 0f) + 1e-3f;
        float minutes = MathF.Floor(shown / 60f);
        float seconds = MathF.Floor(fmod(shown, 60f));
        bool warn = interval < WarningSeconds && !timeStop;
        int key = (int)minutes * 60 + (int)seconds;
        // The text changes once a second; it is set only then (or when another writer changed it).
        // The texts of every second down from the countdown's start are made the first time it
        // shows (as the level starts or time is granted), so the ticking clock allocates nothing.
        if (key != _shownTime || warn != _shownWarn || !ReferenceEquals(txt_time.text, _shownTimeText))
        {
            if (key > _clockPrepared) { NumberTexts.Clock.Prepare(key); _clockPrepared = key; }
            _shownTime = key;
            _shownWarn = warn;
            _shownTimeText = NumberTexts.Clock.Get(key);
            txt_time.text = _shownTimeText;
            txt_time.Color = warn ? WarningColor : Color.White;
        }
    }

    /// <summary>The countdown's colour in its last seconds.</summary>
    public static readonly Color WarningColor = new(0.9f, 0.25f, 0.23f);
    private int _shownTime = -1, _clockPrepared = -1;
    private bool _shownWarn;
    private string? _shownTimeText;
    private int _shownCoins = int.MinValue;
    private string? _shownCoinsText;

    /// <summary>The coin balance on the HUD, rebuilt only when it changed.</summary>
    private void ShowCoins()
    {
        if (totalScore == null) return;
        if (_totalScore != _shownCoins || !ReferenceEquals(totalScore.text, _shownCoinsText))
        {
            _shownCoins = _totalScore;
            // Grouped like the menu's and the shop's balance ("1,000").
            _shownCoinsText = _totalScore.ToString("N0", CultureInfo.InvariantCulture);
            totalScore.text = _shownCoinsText;
        }
    }

    /// <summary>Holds (true) or releases (false) the countdown.</summary>
    public void StopTime(bool v) => timeStop = v;

    /// <summary>Hides the bike from the enemies (true) or gives it back to them (false).</summary>
    public void TagPlayer(bool val)
    {
        var bike = Bike;
        if (bike == null) return;
        if (val)
        {
            var enemies = World.FindAllWithTag("Enemy");
            if (enemies.Count == 0) return;
            bike.Tag = "Untagged";
            foreach (var e in enemies)
            {
                var ai = e.GetComponent<EnemyAI>();
                if (ai != null) ai.followTarget = null;
            }
        }
        else
        {
            bike.Tag = "Player";
            // The chaser picks the bike up again.
            if (EnemyAI.instance is { } chaser && chaser.IsAlive) chaser.followTarget = bike;
        }
    }

    // ------------------------------------------------------------------ buttons of the HUD

    /// <summary>Pauses: the pause panel over a frozen game.</summary>
    public void PauseButton()
    {
        Pnl_Pause?.SetActive(true);
        Time.Scale = 0f;
        Pnl_OnScreen?.SetActive(false);
        Cnv_controls?.SetActive(false);
    }

    /// <summary>Resumes from the pause panel.</summary>
    public void Play_Button()
    {
        Pnl_Pause?.SetActive(false);
        Time.Scale = 1f;
        Pnl_OnScreen?.SetActive(true);
        Cnv_controls?.SetActive(true);
        AdsSequence.instance?.ShowInterstitialAds(1);
    }

    /// <summary>Dismisses the instruction: the countdown starts.</summary>
    public void InstructionOk()
    {
        Time.Scale = 1f;
        Pnl_OnScreen?.SetActive(true);
        Cnv_controls?.SetActive(true);
        Instruction?.SetActive(false);
        if (Bike?.GetComponent<BikeControl>() is { } control) control.holdInput = false;
        if (EnemyAI.instance is { } chaser && chaser.IsAlive && Bike is { } bike && bike.CompareTag("Player")) chaser.followTarget = bike;
        timeStop = false;
        _startedInFrame = Time.FrameCount;
        ShowTime();
        AdsSequence.instance?.ShowInterstitialAds(4);
    }

    /// <summary>
    /// Ends the run without an outcome of its own: a mission's success step calls this when it
    /// starts, so the countdown holds and time-up or an enemy cannot follow the success.
    /// </summary>
    public void EndRun()
    {
        _runEnded = true;
        timeStop = true;
    }

    // ------------------------------------------------------------------ time-up and more time

    /// <summary>Time-up or enemy contact: stops the bike and opens the more-time offer.</summary>
    public IEnumerator IWatchVideo()
    {
        if (_runEnded) yield break;
        TagPlayer(true);
        var bike = Bike;
        var control = bike?.GetComponent<BikeControl>();
        if (control != null) control.speed = 0f;
        var body = bike?.GetComponent<RigidBody>();
        if (body != null)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.IsKinematic = true;
        }
        yield return Wait.Seconds(0.5f);
        yield return Wait.Seconds(1f);
        if (_runEnded) yield break;
        // The bike stays held (kinematic) while the offer is open: time granted or a failure
        // decides what happens to it.
        if (mainmenu.freeMode) Refill?.SetActive(true);
        else WinWatchVideo?.SetActive(true);
    }

    /// <summary>Opens the more-time offer (a button).</summary>
    public void IWatchVideoPanel() => StartSequence(IWatchVideo());

    /// <summary>Asks for a rewarded video.</summary>
    public void WatchVideo() => AdsSequence.instance?.ShowRewardedAds(3);

    /// <summary>A rewarded video was watched to the end: 30 s more in free mode, 60 s in level mode.</summary>
    public void ifVideoWatched()
    {
        if (!IsAlive || _runEnded) return;
        GrantTime(WinWatchVideo, mainmenu.freeMode ? 30f : 60f);
    }

    /// <summary>The refill button: 45 s more in free mode, 60 s in level mode.</summary>
    public void RefillFuel()
    {
        if (_runEnded) return;
        GrantTime(Refill, mainmenu.freeMode ? 45f : 60f);
    }

    private void GrantTime(SceneObject? panel, float seconds)
    {
        Time.Scale = 1f;
        panel?.SetActive(false);
        TagPlayer(false);
        var bike = Bike;
        var control = bike?.GetComponent<BikeControl>();
        if (control != null) control.Enabled = true;
        var body = bike?.GetComponent<RigidBody>();
        if (body != null) body.IsKinematic = false;
        Pnl_OnScreen?.SetActive(true);
        Cnv_controls?.SetActive(true);
        interval = seconds;
        timeStop = false;
        _startedInFrame = Time.FrameCount;
        // The run goes on and can time out again.
        isComplete = false;
        if (_timeUpSetCrashed) { BikeControl.crashed = false; _timeUpSetCrashed = false; }
        ShowTime();
    }

    /// <summary>Declines the offer: the failure sequence.</summary>
    public void ifVideoNotWatched() => StartLevelFail();

    /// <summary>Gives up: the failure sequence.</summary>
    public void LevelFail() => StartLevelFail();

    private void StartLevelFail()
    {
        if (_runEnded) return;
        StartSequence(ILevelFail());
    }

    /// <summary>Failure: stops the bike, shows the failure panel, then nearly freezes time.</summary>
    public IEnumerator ILevelFail()
    {
        if (_runEnded) yield break;
        EndRun();
        MarkTried();
        // The offer's buttons are spent; the caption says what is happening during the waits.
        LockButtons(WinWatchVideo);
        LockButtons(Refill);
        FailCaption?.SetActive(true);
        yield return Wait.Seconds(1.5f);
        var bike = Bike;
        var control = bike?.GetComponent<BikeControl>();
        if (control != null) control.Enabled = false;
        var body = bike?.GetComponent<RigidBody>();
        if (body != null) body.Constraints = RigidbodyConstraints.FreezeAll;
        Pnl_OnScreen?.SetActive(false);
        Cnv_controls?.SetActive(false);
        WinWatchVideo?.SetActive(false);
        int failureScore = 0;
        yield return Wait.Seconds(1f);
        if (failureTotalScoreText != null) failureTotalScoreText.text = failureScore.ToString(CultureInfo.InvariantCulture);
        FailCaption?.SetActive(false);
        Pnl_Failure?.SetActive(true);
        yield return Wait.Seconds(2f);
        Time.Scale = 0.0009f;
    }

    // ------------------------------------------------------------------ success

    /// <summary>Success: stops the bike, then the rate prompt or the reward.</summary>
    public IEnumerator IWaitForLevelUp()
    {
        if (_runEnded) yield break;
        _successTime = MathF.Max(interval, 0f);
        EndRun();
        yield return Wait.Seconds(1f);
        var bike = Bike;
        // The bike's own step sets its constraints every step: switch it off first so the freeze holds.
        var control = bike?.GetComponent<BikeControl>();
        if (control != null) control.Enabled = false;
        var body = bike?.GetComponent<RigidBody>();
        if (body != null) body.Constraints = RigidbodyConstraints.FreezeAll;
        Pnl_OnScreen?.SetActive(false);
        Cnv_controls?.SetActive(false);
        yield return Wait.Seconds(1f);
        if (argument % 2 == 1 && argument != 1)
        {
            Pnl_Rate?.SetActive(true);
            yield break;
        }
        ScoreSuccesss();
    }

    /// <summary>Shows the success panel and pays the reward (122 to 245 coins).</summary>
    public void ScoreSuccesss()
    {
        Pnl_Success?.SetActive(true);
        int reward = World.Random.Range(122, 246);
        lvlScore = reward;
        if (totalscoreText != null) totalscoreText.text = reward.ToString(CultureInfo.InvariantCulture);
        // Committed off the frame loop; a reward that cannot be saved says so on the panel.
        var wallet = GlobalValue.Wallet;
        if (wallet == null) return;
        var text = totalscoreText;
        var world = World;
        wallet.Add(GlobalValue.Coins, reward).Then(ok =>
        {
            if (ok) UiSounds.Coin(world);
            else if (text != null) text.text = $"{reward.ToString(CultureInfo.InvariantCulture)} (could not be saved)";
        });
    }

    /// <summary>Opens the game's store page (the "url_rate" setting, as the menus do).</summary>
    public void RateUs() =>
        AdPlatform.For(World).Links.Open(Core.GameOptions.Url(World, Core.SettingsKeys.UrlRate, Core.GameOptions.DefaultRateUrl));

    /// <summary>Closes the rate prompt; the reward follows.</summary>
    public void CancelRate()
    {
        if (Pnl_Rate == null || !Pnl_Rate.ActiveSelf) return;
        Pnl_Rate.SetActive(false);
        StartSequence(ILevelUpRate());
    }

    /// <summary>Rates, closes the prompt; the reward follows.</summary>
    public void LvlUpRate()
    {
        if (Pnl_Rate == null || !Pnl_Rate.ActiveSelf) return;
        RateUs();
        Pnl_Rate.SetActive(false);
        StartSequence(ILevelUpRate());
    }

    /// <summary>The reward after the rate prompt.</summary>
    public IEnumerator ILevelUpRate()
    {
        yield return Wait.Seconds(0.5f);
        ScoreSuccesss();
    }

    // ------------------------------------------------------------------ routing

    /// <summary>Next: marks the level completed, reports it and routes onward after 2 s.</summary>
    public void Fun_NextLevel()
    {
        if (_routing) return;
        _routing = true;
        LockButtons(Pnl_Success);
        var body = Bike?.GetComponent<RigidBody>();
        if (body != null) body.Constraints = RigidbodyConstraints.None;
        Time.Scale = 1f;
        MarkLevelCompleted();
        StartSequence(WaitForAnimation());
        AdsSequence.instance?.ShowInterstitialAds(1);
        FbAnalytics.f_base?.LogLevelSuccess("Level no " + Package.CurrentArgument, 300);
    }

    /// <summary>Marks the current level as tried in the profile (the level select reads "Tried" until it is completed).</summary>
    private void MarkTried()
    {
        if (Package.CurrentName is { } name && Package.Current?.IsPlayable == true) Package.Profile.MarkTried(name);
    }

    /// <summary>Marks the current level completed in the profile (with its best remaining time).</summary>
    public void MarkLevelCompleted()
    {
        var name = Package.CurrentName;
        if (name != null) Package.MarkCompleted(name, _successTime);
        completed = true;
    }

    /// <summary>Routes after 2 s: the level's extension, the next level of the group, or the level select.</summary>
    public IEnumerator WaitForAnimation()
    {
        yield return Wait.Seconds(2f);
        var p = Package;
        if (!completed) LoadLevelSelectScreen();
        else if (p.HasExtension && p.CanContinue) p.Continue();
        else if (p.HasNextLevel) p.LoadNextLevel();
        else LoadLevelSelectScreen();
    }

    /// <summary>Back to the main menu entry of the configuration, else the group's first screen.</summary>
    public void LoadLevelSelectScreen()
    {
        var p = Package;
        var config = p.Config;
        if (config.Find("MainMenu") != null)
        {
            p.LoadLevel("MainMenu");
            return;
        }
        string? group = p.Current?.Group;
        var screen = group == null ? null : config.InGroup(group).FirstOrDefault(e => !e.IsPlayable);
        if (screen == null)
        {
            World.Log.Error("Cannot found level to get back to :-(");
            return;
        }
        p.LoadLevel(screen.Name);
    }

    /// <summary>Plays the level again.</summary>
    public void Fun_Restart()
    {
        if (_routing) return;
        _routing = true;
        LockButtons(Pnl_Failure);
        LockButtons(Pnl_Success);
        LockButtons(Pnl_Pause);
        // "Again" on the success window keeps the completion, as Next does.
        if (_successTime != null) MarkLevelCompleted();
        else MarkTried();
        if (World.CurrentScene is { } scene) World.LoadScene(scene.Name);
        AdsSequence.instance?.ShowInterstitialAds(2);
        // A restart after the success is another go at a level already won, not a failure.
        if (_successTime == null) FbAnalytics.f_base?.LogLevelFail("Level no " + Package.CurrentArgument, 300);
    }

    /// <summary>To the main menu.</summary>
    public void Mainmenu()
    {
        if (_routing) return;
        _routing = true;
        LockButtons(Pnl_Failure);
        LockButtons(Pnl_Success);
        LockButtons(Pnl_Pause);
        // Leaving from the success window keeps the completion (and unlocks the next level).
        if (_successTime != null) MarkLevelCompleted();
        World.LoadScene("Mainmenu");
        AdsSequence.instance?.ShowInterstitialAds(4);
    }

    /// <summary>Makes every button of a panel unusable, so a second press does nothing.</summary>
    private static void LockButtons(SceneObject? panel)
    {
        if (panel == null) return;
        foreach (var b in panel.GetComponentsInChildren<Button>(includeInactive: true)) b.Enabled = false;
    }
}
