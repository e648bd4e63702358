using Velbrano.Game.Platform;
namespace Velbrano.Game.Platform.Ads;

/// <summary>
/// The simulated ad network SDKs of one run: one network per SDK, the shared rewarded-video
/// object of the AdMob SDK, the video ad service and the AppLovin SDK. The adapters of the ad
/// layer reach the networks only through this object.
/// </summary>
public sealed class AdSdks : IDisposable
{
    public AdSdks(World world)
    {
        Context = new AdSimContext(world);
        AdMob = new SimNetwork(Context, AdSimSettings.AdMob, "AdMob");
        Facebook = new SimNetwork(Context, AdSimSettings.Facebook, "Facebook Audience Network");
        AppLovin = new SimNetwork(Context, AdSimSettings.AppLovin, "AppLovin");
        VideoAdsNetwork = new SimNetwork(Context, AdSimSettings.VideoAds, "Video Ads");
        AdMobRewarded = new SimFullScreenAd(AdMob, AdFormat.Rewarded, null);
        VideoAds = new SimVideoAdService(VideoAdsNetwork);
        AppLovinSdk = new SimAppLovinSdk(AppLovin);
    }

    public AdSimContext Context { get; }
    public SimNetwork AdMob { get; }
    public SimNetwork Facebook { get; }
    public SimNetwork AppLovin { get; }
    public SimNetwork VideoAdsNetwork { get; }

    /// <summary>The AdMob SDK's one shared rewarded-video object.</summary>
    public SimFullScreenAd AdMobRewarded { get; }
    public SimVideoAdService VideoAds { get; }
    public SimAppLovinSdk AppLovinSdk { get; }

    public AdPresenter Presenter => Context.Presenter;

    public void Dispose() => Context.Dispose();
}

/// <summary>
/// The video ad service: initialised once with a game id, it keeps its placements loaded by
/// itself (after start, after every show and, after a failed load, again a little later) and
/// answers whether a placement is ready. A show reports its result to the options' callback on
/// a worker thread.
/// </summary>
public sealed class SimVideoAdService
{
    /// <summary>The placement shown when none is named.</summary>
    public const string DefaultPlacement = "video";
    /// <summary>The rewarded-video placement.</summary>
    public const string RewardedPlacement = "rewardedVideo";
    /// <summary>Seconds before a failed placement load is tried again.</summary>
    public const float RetryDelay = 10f;

    private readonly object _lock = new();
    private readonly Dictionary<string, SimFullScreenAd> _placements = new(StringComparer.Ordinal);
    private System.Action<ShowResult>? _pendingResult;

    internal SimVideoAdService(SimNetwork network) { Network = network; }

    public SimNetwork Network { get; }
    public bool IsInitialized { get { lock (_lock) return GameId != null; } }
    public string? GameId { get; private set; }
    public bool TestMode { get; private set; }
    /// <summary>Times <see cref="Initialize"/> was called.</summary>
    public int InitializeCount { get; private set; }

    /// <summary>Starts the service for a game id; a second call keeps the placements and takes the new id.</summary>
    public void Initialize(string gameId, bool testMode)
    {
        bool first;
        lock (_lock)
        {
            first = GameId == null;
            GameId = gameId;
            TestMode = testMode;
            InitializeCount++;
            if (first)
            {
                _placements[DefaultPlacement] = NewPlacement(AdFormat.Interstitial);
                _placements[RewardedPlacement] = NewPlacement(AdFormat.Rewarded);
            }
        }
        foreach (var ad in Placements()) { ad.TestMode = testMode; if (!ad.IsLoaded && !ad.IsLoading) ad.Load(); }
    }

    private SimFullScreenAd NewPlacement(AdFormat format)
    {
        var ad = new SimFullScreenAd(Network, format, GameId);
        ad.Closed += result =>
        {
            System.Action<ShowResult>? callback;
            lock (_lock) { callback = _pendingResult; _pendingResult = null; }
            callback?.Invoke(result);
            ad.Load();
        };
        ad.FailedToLoad += _ => RetryLater(ad);
        return ad;
    }

    private void RetryLater(SimFullScreenAd ad)
    {
        var token = Network.Context.Stopping;
        _ = Task.Delay(TimeSpan.FromSeconds(RetryDelay), token).ContinueWith(t =>
        {
            if (!t.IsCanceled && !ad.IsLoaded && !ad.IsLoading) ad.Load();
        }, TaskScheduler.Default);
    }

    private SimFullScreenAd[] Placements() { lock (_lock) return _placements.Values.ToArray(); }

    /// <summary>Whether the placement has an ad ready; false for an unknown or absent placement and before initialisation.</summary>
    public bool IsReady(string? placement)
    {
        if (placement == null) return false;
        SimFullScreenAd? ad;
        lock (_lock) _placements.TryGetValue(placement, out ad);
        return ad != null && ad.IsLoaded;
    }

    /// <summary>Shows the placement; <paramref name="resultCallback"/> gets how it ended (on a worker thread). False when it is not ready.</summary>
    public bool Show(string placement, System.Action<ShowResult>? resultCallback = null)
    {
        SimFullScreenAd? ad;
        lock (_lock) _placements.TryGetValue(placement, out ad);
        if (ad == null) return false;
        lock (_lock) _pendingResult = resultCallback;
        if (ad.Show()) return true;
        lock (_lock) _pendingResult = null;
        return false;
    }
}

/// <summary>The AppLovin SDK: an SDK key, initialisation, a receiver name for its messages and one preloaded interstitial.</summary>
public sealed class SimAppLovinSdk
{
    private readonly object _lock = new();
    private SimFullScreenAd? _preloaded;

    internal SimAppLovinSdk(SimNetwork network) { Network = network; }

    public SimNetwork Network { get; }
    public string? SdkKey { get; private set; }
    public bool IsInitialized { get; private set; }
    /// <summary>The object name the SDK would send its event messages to.</summary>
    public string? ListenerName { get; private set; }

    public void SetSdkKey(string key) => SdkKey = key;
    public void InitializeSdk() => IsInitialized = true;
    public void SetEventListener(string objectName) => ListenerName = objectName;

    /// <summary>Starts loading one interstitial, replacing any earlier one.</summary>
    public void PreloadInterstitial()
    {
        var ad = new SimFullScreenAd(Network, AdFormat.Interstitial, IsInitialized ? SdkKey : null);
        lock (_lock) _preloaded = ad;
        ad.Load();
    }

    public bool HasPreloadedInterstitial()
    {
        lock (_lock) return _preloaded != null && _preloaded.IsLoaded;
    }

    /// <summary>Shows the preloaded interstitial; false when there is none.</summary>
    public bool ShowPreloadedInterstitial()
    {
        SimFullScreenAd? ad;
        lock (_lock) ad = _preloaded;
        return ad != null && ad.Show();
    }
}
