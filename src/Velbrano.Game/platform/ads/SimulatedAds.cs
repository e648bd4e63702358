using Velbrano.Game.Platform;
namespace Velbrano.Game.Platform.Ads;

public enum AdFormat { Interstitial, Rewarded, Banner }

/// <summary>How a full-screen ad ended.</summary>
public enum ShowResult { Finished, Skipped, Failed }

/// <summary>The targeting of one ad request.</summary>
public sealed class AdRequest
{
    private static readonly Dictionary<string, string> NoExtras = new();

    /// <summary>Child-directed treatment tag; null when the request does not say.</summary>
    public bool? TagForChildDirectedTreatment { get; init; }
    /// <summary>Extra key-value pairs sent with the request.</summary>
    public IReadOnlyDictionary<string, string> Extras { get; init; } = NoExtras;

    /// <summary>A request without targeting.</summary>
    public static AdRequest Plain() => new();
}

/// <summary>
/// What the simulated networks share: the world's settings and log, the main-thread queue, the
/// presenter that puts ads on screen, and a token that stops every pending load on shutdown.
/// </summary>
public sealed class AdSimContext : IDisposable
{
    private readonly CancellationTokenSource _stop = new();
    private readonly Random _seeds;

    public AdSimContext(World world)
    {
        World = world;
        _seeds = new Random(world.Random.Range(0, int.MaxValue));
        Presenter = new AdPresenter(this);
    }

    public World World { get; }
    public SettingsStore Settings => World.Settings;
    public Log Log => World.Log;
    public AdPresenter Presenter { get; }
    public CancellationToken Stopping => _stop.Token;
    internal HashSet<string> Warned { get; } = new(StringComparer.Ordinal);

    internal int NextSeed() { lock (_seeds) return _seeds.Next(); }

    public void Dispose()
    {
        if (!_stop.IsCancellationRequested) _stop.Cancel();
    }
}

/// <summary>
/// One simulated ad network. Every load reads the network's fill probability and latency from the
/// settings at that moment, waits the latency on a worker thread and then fills or not.
/// </summary>
public sealed class SimNetwork
{
    private readonly Random _rng;

    public SimNetwork(AdSimContext context, string key, string displayName)
    {
        Context = context;
        Key = key;
        DisplayName = displayName;
        _rng = new Random(context.NextSeed());
    }

    public AdSimContext Context { get; }
    /// <summary>The key of the network's settings (see <see cref="AdSimSettings"/>).</summary>
    public string Key { get; }
    /// <summary>The name the overlays show.</summary>
    public string DisplayName { get; }

    /// <summary>The network's settings now.</summary>
    public NetworkProfile Profile => NetworkProfile.Read(Context.Settings, Key, Context.Log, Context.Warned);

    /// <summary>Loads started on this network, over its life.</summary>
    public int LoadCount => Volatile.Read(ref _loads);
    private int _loads;

    /// <summary>
    /// Starts a load for <paramref name="unitId"/>: after the latency, on a worker thread,
    /// <paramref name="done"/> gets whether it filled and, if not, the error message.
    /// </summary>
    internal void RunLoad(string? unitId, System.Action<bool, string> done)
    {
        Interlocked.Increment(ref _loads);
        var profile = Profile;
        var token = Context.Stopping;
        void Answer()
        {
            if (token.IsCancellationRequested) return;
            if (string.IsNullOrEmpty(unitId)) { done(false, "Invalid request: no ad unit id was given."); return; }
            bool filled;
            lock (_rng) filled = _rng.NextDouble() < profile.Fill;
            done(filled, filled ? "" : "No fill.");
        }
        if (profile.Latency <= 0f)
        {
            // An instant network answers before Load returns, so a tester can force a state at once.
            Answer();
            return;
        }
        _ = Task.Run(async () =>
        {
            try
            {
                await Task.Delay(TimeSpan.FromSeconds(profile.Latency), token).ConfigureAwait(false);
                Answer();
            }
            catch (OperationCanceledException) { }
            catch (Exception e) { Context.Log.Error($"{DisplayName} simulated load failed: {e.Message}"); }
        }, CancellationToken.None);
    }
}

/// <summary>
/// Runs callbacks of one ad on worker threads, one after another in the order raised, as an ad
/// SDK's own threads would.
/// </summary>
internal sealed class CallbackChain(Log log, string owner)
{
    private readonly object _lock = new();
    private Task _tail = Task.CompletedTask;

    public void Raise(System.Action? callback)
    {
        if (callback == null) return;
        lock (_lock)
        {
            _tail = _tail.ContinueWith(_ =>
            {
                try { callback(); }
                catch (Exception e) { log.Error($"{owner} callback failed: {e.GetType().Name}: {e.Message}"); }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    /// <summary>The end of a load: <paramref name="loaded"/> when it filled, else <paramref name="failed"/> with the message.</summary>
    public void RaiseLoadResult(bool filled, string message, System.Action? loaded, System.Action<string>? failed)
    {
        if (filled) Raise(loaded);
        else if (failed != null) Raise(() => failed(message));
    }
}

/// <summary>
/// A simulated full-screen ad (interstitial or rewarded video) of one network. Loading takes the
/// network's latency and fills with its probability; showing puts an overlay on screen through
/// the presenter. Every event is raised on a worker thread.
/// </summary>
public sealed class SimFullScreenAd
{
    private readonly object _lock = new();
    private readonly CallbackChain _callbacks;
    private int _generation;
    private bool _loaded, _loading, _disposed;

    public SimFullScreenAd(SimNetwork network, AdFormat format, string? unitId)
    {
        if (format == AdFormat.Banner) throw new ArgumentException("A banner is not a full-screen ad; use SimBanner.", nameof(format));
        Network = network;
        Format = format;
        UnitId = unitId;
        _callbacks = new CallbackChain(network.Context.Log, $"{network.DisplayName} {format}");
    }

    public SimNetwork Network { get; }
    public AdFormat Format { get; }
    /// <summary>The unit (or placement) the ad loads for; a load may name another one.</summary>
    public string? UnitId { get; private set; }
    /// <summary>Shown in the overlay when the ad runs in the network's test mode.</summary>
    public bool TestMode { get; set; }
    /// <summary>The scene object the ad was registered with, if any.</summary>
    public SceneObject? RegisteredWith { get; private set; }
    /// <summary>The request of the last load.</summary>
    public AdRequest? LastRequest { get; private set; }
    /// <summary>Loads started on this ad.</summary>
    public int LoadCount { get; private set; }
    /// <summary>Shows started.</summary>
    public int ShowCount { get; private set; }

    public event System.Action? Loaded;
    public event System.Action<string>? FailedToLoad;
    public event System.Action? Opened;
    public event System.Action? Impression;
    /// <summary>The viewer tapped the ad (and so would leave the game).</summary>
    public event System.Action? Clicked;
    public event System.Action? Rewarded;
    public event System.Action<ShowResult>? Closed;

    public bool IsLoaded { get { lock (_lock) return _loaded && !_disposed; } }
    public bool IsLoading { get { lock (_lock) return _loading && !_disposed; } }
    public bool IsDisposed { get { lock (_lock) return _disposed; } }

    public void Register(SceneObject owner) => RegisteredWith = owner;

    /// <summary>Starts a load (for <paramref name="unitId"/> when given); a newer load supersedes a pending one.</summary>
    public void Load(AdRequest? request = null, string? unitId = null)
    {
        int gen;
        lock (_lock)
        {
            if (_disposed) return;
            if (unitId != null) UnitId = unitId;
            LastRequest = request ?? AdRequest.Plain();
            LoadCount++;
            _loading = true;
            _loaded = false;
            gen = ++_generation;
        }
        string? unit = UnitId;
        Network.RunLoad(unit, (filled, message) =>
        {
            lock (_lock)
            {
                if (_disposed || gen != _generation) return; // superseded or disposed
                _loading = false;
                _loaded = filled;
            }
            _callbacks.RaiseLoadResult(filled, message, Loaded, FailedToLoad);
        });
    }

    /// <summary>Shows the loaded ad; false (and nothing on screen) when none is loaded.</summary>
    public bool Show()
    {
        var presenter = Network.Context.Presenter;
        if (Format == AdFormat.Interstitial && !presenter.InterstitialAllowed(out string why))
        {
            // Frequency capping: the network has nothing to show yet; the loaded ad stays for later.
            Network.Context.Log.Info($"{Network.DisplayName} interstitial: no ad ({why}).");
            return false;
        }
        lock (_lock)
        {
            if (_disposed || !_loaded) return false;
            _loaded = false;
            ShowCount++;
        }
        presenter.Begin(new AdSession(this, Network.Profile));
        _callbacks.Raise(Opened);
        _callbacks.Raise(Impression);
        return true;
    }

    /// <summary>Ends the ad; pending loads are dropped and no more events come.</summary>
    public void Dispose()
    {
        lock (_lock) { _disposed = true; _loaded = false; _loading = false; }
    }

    internal void OnSessionClicked() => _callbacks.Raise(Clicked);

    internal void OnSessionEnded(ShowResult result)
    {
        if (Format == AdFormat.Rewarded && result == ShowResult.Finished) _callbacks.Raise(Rewarded);
        var closed = Closed;
        if (closed != null) _callbacks.Raise(() => closed(result));
    }
}

/// <summary>One full-screen ad on screen: how long it has been up and how it may end.</summary>
public sealed class AdSession
{
    /// <summary>Seconds before an interstitial can be closed.</summary>
    public const float CloseDelay = 2f;
    /// <summary>Length of a rewarded video in seconds.</summary>
    public const float VideoLength = 5f;
    /// <summary>Seconds after which a simulated viewer who skips presses Skip.</summary>
    public const float SkipAfter = 1f;

    internal AdSession(SimFullScreenAd ad, NetworkProfile profile)
    {
        Ad = ad;
        Viewer = profile.Viewer;
        AutoClose = profile.AutoClose;
    }

    public SimFullScreenAd Ad { get; }
    public AdFormat Format => Ad.Format;
    public ViewerMode Viewer { get; }
    public float AutoClose { get; }
    /// <summary>Unscaled seconds on screen.</summary>
    public float Elapsed { get; internal set; }
    public bool Ended { get; internal set; }
    public ShowResult? Result { get; internal set; }

    /// <summary>Fraction of the video watched (1 for an interstitial).</summary>
    public float Progress => Format == AdFormat.Rewarded ? Math.Clamp(Elapsed / VideoLength, 0f, 1f) : 1f;

    /// <summary>Whether Close is offered now.</summary>
    public bool CanClose => Format == AdFormat.Interstitial ? Elapsed >= CloseDelay : Elapsed >= VideoLength;
}

/// <summary>Banner size in the overlay's pixels; a smart banner spans the screen's width.</summary>
public readonly record struct BannerSize(int Width, int Height, bool Smart = false)
{
    public static BannerSize SmartBanner => new(0, 50, true);
}

/// <summary>A simulated banner of one network, shown as a strip by the presenter once loaded.</summary>
public sealed class SimBanner
{
    private readonly object _lock = new();
    private readonly CallbackChain _callbacks;
    private bool _loaded, _hidden, _destroyed;
    private int _generation;

    public SimBanner(SimNetwork network, string? unitId, BannerSize size, int x, int y, bool atTop = false)
    {
        Network = network;
        UnitId = unitId;
        Size = size;
        X = x;
        Y = y;
        AtTop = atTop;
        _callbacks = new CallbackChain(network.Context.Log, $"{network.DisplayName} banner");
        network.Context.Presenter.Add(this);
    }

    public SimNetwork Network { get; }
    public string? UnitId { get; }
    public BannerSize Size { get; }
    public int X { get; }
    public int Y { get; }
    public bool AtTop { get; }
    public bool TestMode { get; set; }
    public AdRequest? LastRequest { get; private set; }

    private string? _caption;
    private bool _captionTestMode;

    /// <summary>The strip's line, "AdMob banner" (and "· test ad"); made once, not on each frame it shows.</summary>
    public string Caption
    {
        get
        {
            bool test = TestMode;
            if (_caption == null || _captionTestMode != test)
            {
                _caption = $"{Network.DisplayName} banner{(test ? " · test ad" : "")}";
                _captionTestMode = test;
            }
            return _caption;
        }
    }

    public event System.Action? Loaded;
    public event System.Action<string>? FailedToLoad;

    public bool IsLoaded { get { lock (_lock) return _loaded; } }
    public bool IsHidden { get { lock (_lock) return _hidden; } }
    public bool IsDestroyed { get { lock (_lock) return _destroyed; } }
    /// <summary>Loaded, not hidden and not destroyed.</summary>
    public bool IsVisible { get { lock (_lock) return _loaded && !_hidden && !_destroyed; } }

    public void Load(AdRequest? request = null)
    {
        int gen;
        lock (_lock)
        {
            if (_destroyed) return;
            LastRequest = request ?? AdRequest.Plain();
            gen = ++_generation;
        }
        Network.RunLoad(UnitId, (filled, message) =>
        {
            lock (_lock)
            {
                if (_destroyed || gen != _generation) return;
                _loaded = filled;
            }
            _callbacks.RaiseLoadResult(filled, message, Loaded, FailedToLoad);
        });
    }

    public void Hide() { lock (_lock) _hidden = true; }
    public void Show() { lock (_lock) _hidden = false; }

    public void Destroy()
    {
        lock (_lock) { _destroyed = true; _loaded = false; }
        Network.Context.Presenter.Remove(this);
    }
}

/// <summary>
/// What the simulated networks have on screen: full-screen ads one at a time in the order they
/// were shown, and banners. The overlay component advances and draws it on the main thread; a
/// session's end is reported to its ad, which raises the close callbacks on a worker thread.
///
/// While a full-screen ad is on screen (or waiting) the world is suspended, as a phone suspends
/// the game behind one: the scene neither runs nor takes input until the last ad has ended.
/// Interstitials are paced by a frequency cap (<see cref="InterstitialAllowed"/>).
/// </summary>
public sealed class AdPresenter
{
    private readonly object _lock = new();
    private readonly List<AdSession> _sessions = new();
    private readonly List<SimBanner> _banners = new();
    private IDisposable? _suspension;
    private double _lastInterstitialShown = double.NegativeInfinity;
    private int _lastInterstitialScene = int.MinValue;

    internal AdPresenter(AdSimContext context) { Context = context; }

    public AdSimContext Context { get; }

    /// <summary>The full-screen ad on screen, or null.</summary>
    public AdSession? Current { get { lock (_lock) return _sessions.Count > 0 ? _sessions[0] : null; } }

    /// <summary>Full-screen ads on screen or waiting for the one before them.</summary>
    public int SessionCount { get { lock (_lock) return _sessions.Count; } }

    public IReadOnlyList<SimBanner> Banners { get { lock (_lock) return _banners.ToArray(); } }

    /// <summary>Puts the banners into <paramref name="into"/> (cleared first): the form for a view that asks every frame.</summary>
    public void CopyBanners(List<SimBanner> into)
    {
        into.Clear();
        lock (_lock) into.AddRange(_banners);
    }

    internal void Begin(AdSession s)
    {
        lock (_lock)
        {
            _sessions.Add(s);
            if (s.Format == AdFormat.Interstitial)
            {
                _lastInterstitialShown = PlayTime;
                _lastInterstitialScene = Context.World.Time.SceneLoadCount;
            }
            _suspension ??= Context.World.Suspend();
        }
    }

    /// <summary>Seconds of play: real time with no full-screen ad on screen (ads suspend the world).</summary>
    private double PlayTime => Context.World.Time.PlayTime;

    /// <summary>
    /// Whether an interstitial may be shown now, by the networks' frequency cap: none is on
    /// screen, the session has run <see cref="AdSimSettings.InterstitialFirst"/> seconds, the gap
    /// since the last one has passed, and the last one was not shown in the scene just before
    /// this one. Otherwise <paramref name="why"/> says what holds it back.
    /// </summary>
    public bool InterstitialAllowed(out string why)
    {
        float gap = NetworkProfile.ReadInterstitialGap(Context.Settings, Context.Log, Context.Warned);
        why = "";
        if (gap <= 0f) return true; // no cap at all
        float first = NetworkProfile.ReadInterstitialFirst(Context.Settings, Context.Log, Context.Warned);
        double play = PlayTime;
        int scene = Context.World.Time.SceneLoadCount;
        lock (_lock)
        {
            if (_sessions.Exists(static x => x.Format == AdFormat.Interstitial))
                why = "an interstitial is on screen";
            else if (play < first)
                why = $"{play:0.#} s into the session, {AdSimSettings.InterstitialFirst} is {first:0.#} s";
            else if (play - _lastInterstitialShown < gap)
                why = $"{play - _lastInterstitialShown:0.#} s of play since the last interstitial, {AdSimSettings.InterstitialGap} is {gap:0.#} s";
            else if (scene == _lastInterstitialScene + 1)
                why = "the last interstitial showed just before this scene loaded";
        }
        return why.Length == 0;
    }

    internal void Add(SimBanner b) { lock (_lock) _banners.Add(b); }
    internal void Remove(SimBanner b) { lock (_lock) _banners.Remove(b); }

    /// <summary>Advances the ad on screen by <paramref name="unscaledDt"/> and lets the simulated viewer act.</summary>
    public void Update(float unscaledDt)
    {
        var s = Current;
        if (s == null) return;
        s.Elapsed += Math.Max(0f, unscaledDt);
        if (s.Format == AdFormat.Rewarded)
        {
            if (s.Viewer == ViewerMode.Watch && s.Elapsed >= AdSession.VideoLength) End(s, ShowResult.Finished);
            else if (s.Viewer == ViewerMode.Skip && s.Elapsed >= AdSession.SkipAfter) End(s, ShowResult.Skipped);
        }
        else if (s.AutoClose > 0f && s.Elapsed >= Math.Max(s.AutoClose, AdSession.CloseDelay))
        {
            End(s, ShowResult.Finished);
        }
    }

    /// <summary>The Close button: ends the ad on screen once closing is offered.</summary>
    public bool Close()
    {
        var s = Current;
        if (s == null || !s.CanClose) return false;
        End(s, ShowResult.Finished);
        return true;
    }

    /// <summary>The Skip button of a rewarded video: ends it without the reward.</summary>
    public bool Skip()
    {
        var s = Current;
        if (s == null || s.Format != AdFormat.Rewarded) return false;
        End(s, s.Progress >= 1f ? ShowResult.Finished : ShowResult.Skipped);
        return true;
    }

    /// <summary>
    /// The device back key (Escape, the gamepad's back button) while a full-screen ad shows: it
    /// closes the ad once Close is offered and is swallowed before that. False when no ad shows.
    /// </summary>
    public bool Back()
    {
        if (Current == null) return false;
        Close();
        return true;
    }

    /// <summary>A tap on the ad itself.</summary>
    public void Click() => Current?.Ad.OnSessionClicked();

    private void End(AdSession s, ShowResult result)
    {
        lock (_lock)
        {
            if (s.Ended) return;
            s.Ended = true;
            s.Result = result;
            _sessions.Remove(s);
            if (_sessions.Count == 0)
            {
                // The game resumes with the next frame, exactly where it was.
                _suspension?.Dispose();
                _suspension = null;
            }
        }
        s.Ad.OnSessionEnded(result);
    }
}
