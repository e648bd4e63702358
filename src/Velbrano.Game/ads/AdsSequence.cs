using Velbrano.Game.Platform.Ads;
using Velbrano.Game.Core;
using Velbrano.Game.Platform;

namespace Velbrano.Game.Ads;

/// <summary>Interstitial networks, by the codes the lists hold; documents name the members.</summary>
public enum MyInterstitialAdsMediation
{
    EMPTY = -1,
    FACEBOOKINTERSTITIAL = 0,
    VIDEOADS = 1,
    ADMOBINTERSTITIAL = 2,
    APPLOVININTERSTITIAL = 3,
    CHARTBOOST = 4,
    VUNGLEINTERSTITIAL = 5,
}

/// <summary>Rewarded-video networks, by code.</summary>
public enum MyRewardedVideoAdsMediation
{
    EMPTY = -1,
    VIDEOADSREWARDEDVIDEO = 0,
    ADMOBREWARDEDVIDEO = 1,
    FACEBOOKREWARDED = 2,
}

/// <summary>Native-ad networks, by code.</summary>
public enum MyNativeAdsMediation
{
    EMPTY = -1,
    FacebookNative = 0,
    AdmobNative = 1,
}

/// <summary>The interstitial list of one scene number.</summary>
public sealed class InterstitialAds
{
    public List<int>? interstitialAndVideoDetails;
}

/// <summary>The rewarded list of one scene number.</summary>
public sealed class RewardedAds
{
    public List<int>? RewardedVideoDetails;
}

/// <summary>The native list of one scene number.</summary>
public sealed class NativeAds
{
    public List<int>? NativeDetails;
}

/// <summary>The three network lists of one scene number.</summary>
public sealed class AdScene
{
    public InterstitialAds interstialScene = new();
    public RewardedAds rewardedScene = new();
    public NativeAds nativeAdScene = new();
}

/// <summary>The identifiers of every network in use.</summary>
public sealed class AdNetworkIDs
{
    public string ChartboostAppID = "";
    public string ChartboostAppSignature = "";
    public string AdmobBannerAdUnitID = "";
    public string AdmobInterstitialAdUnitID = "";
    public string AdmobRewardedVideoAdUnitID = "";
    public string AdmobNativeAdUnitID = "";
    public string VideoadsAppID = "";
    public string ApplovinID = "";
    public string FacebookBannerId = "";
    public string FacebookInterstitialUnitId = "";
    public string FacebookRewardedUnitId = "";
    public string FacebookNativeId = "";
    public string StartappApplicationId = "";
    public string KidozPubId = "";
    public string KidozSecToken = "";
    public string VungleID = "";
    public string VunglePlacementId = "";
}

/// <summary>
/// The one object through which the game shows ads. At fixed points of the flow the game asks it
/// for an interstitial for a scene number (0 to 4) or for a rewarded video (number 3); it walks
/// the networks configured for that number in order until one shows an ad. It lives in the first
/// scene and survives every scene load; a second one destroys its own object.
///
/// A rewarded video watched to the end raises <see cref="onRewardedVideoAdCompletedEvent"/> on
/// the main thread, whichever thread the network reported it on.
/// </summary>
public class AdsSequence : Component
{
    /// <summary>Number of scene numbers with lists.</summary>
    public const int SceneCount = 5;
    /// <summary>Number of identifier slots.</summary>
    public const int SlotCount = 15;
    /// <summary>The rewarded placement of the video ad service.</summary>
    public const string RewardedZone = SimVideoAdService.RewardedPlacement;

    // The values behind the statics below, one set per world (see WorldState).
    private sealed class Shared
    {
        public System.Action? Completed;
        public bool Internet_Available;
        public AdsSequence? instance;
        public static Shared Now => WorldState.Of<Shared>();
    }

    /// <summary>Test mode for every adapter: sample units and the networks' test modes.</summary>
    public bool Test_Ads;
    public AdScene[] scenesArray = Array.Empty<AdScene>();
    public AdNetworkIDs AdIdList = new();
    /// <summary>Subscribers to "a rewarded video was watched to the end". Safe to change from any thread.</summary>
    // The swap compares references: delegates compare equal by content, and a content match
    // would take a lost race for a success.
    public static event System.Action onRewardedVideoAdCompletedEvent
    {
        add
        {
            var shared = Shared.Now;
            System.Action? seen, next;
            do
            {
                seen = Volatile.Read(ref shared.Completed);
                next = (System.Action?)Delegate.Combine(seen, value);
            } while (!ReferenceEquals(Interlocked.CompareExchange(ref shared.Completed, next, seen), seen));
        }
        remove
        {
            var shared = Shared.Now;
            System.Action? seen, next;
            do
            {
                seen = Volatile.Read(ref shared.Completed);
                next = (System.Action?)Delegate.Remove(seen, value);
            } while (!ReferenceEquals(Interlocked.CompareExchange(ref shared.Completed, next, seen), seen));
        }
    }
    /// <summary>True when the remote document was requested at start.</summary>
    public static bool Internet_Available { get => Shared.Now.Internet_Available; set => Shared.Now.Internet_Available = value; }
    public bool run;
    public bool runRewarded;
    public int[] sceneNumb = new int[10];
    public int[] Sub_scene = new int[10];
    public AdmobInit? admob;
    public AdmobrewardedInit? admobrewarded;
    public VideoAdsInit? videoAds;
    public ApplovinInit? applovin;
    public FacebookInit? fb;
    public AdmobBanner? admobBanner;
    public ChartboostInit? CBinit;
    public Vungle_Ads? vungle_init;
    /// <summary>The active sequencer; callers do nothing when it is null.</summary>
    public static AdsSequence? instance { get => Shared.Now.instance; set => Shared.Now.instance = value; }
    public bool SneAssign;
    public int k;

    private int _mainThreadId = -1;

    /// <summary>The codes the last interstitial walk tried, in order (for the status screen and diagnostics).</summary>
    public IReadOnlyList<int> LastWalk => _lastWalk;
    private readonly List<int> _lastWalk = new();

    /// <summary>Subscribers now.</summary>
    public static int CompletionSubscriberCount => Volatile.Read(ref Shared.Now.Completed)?.GetInvocationList().Length ?? 0;

    private AdSdks Sdks => AdPlatform.For(World).Sdks;

    protected override void OnCreate()
    {
        if (instance != null && instance != this && instance.IsAlive)
        {
            World.Destroy(Object);
            return;
        }
        instance = this;
        World.KeepAcrossScenes(Object);
        _mainThreadId = Environment.CurrentManagedThreadId;
        scenesArray = new AdScene[SceneCount];
        for (int i = 0; i < SceneCount; i++) scenesArray[i] = new AdScene();
        sceneNumb = new int[10];
        Sub_scene = new int[10];
    }

    protected override void OnFirstRun()
    {
        var sdks = Sdks;
        admobBanner = new AdmobBanner(sdks);
        admob = new AdmobInit(sdks);
        videoAds = new VideoAdsInit(sdks);
        applovin = new ApplovinInit(sdks);
        fb = new FacebookInit(sdks);
        admobrewarded = new AdmobrewardedInit(sdks);
        CBinit = new ChartboostInit(sdks);
        vungle_init = new Vungle_Ads(sdks);
        Array.Fill(sceneNumb, -1);
        Array.Fill(Sub_scene, -1);
        if (GetComponent<AdOverlay>() == null) Object.AddComponent<AdOverlay>();
        World.Log.Info($"AdsSequence started (test ads {(Test_Ads ? "on" : "off")}).");
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    // ---------------------------------------------------------------- interstitials

    /// <summary>Raised at every interstitial request with its scene number, before the walk (a journal for tools and tests).</summary>
    public event System.Action<int>? InterstitialRequested;
    /// <summary>Raised at every rewarded request with its number, before the walk.</summary>
    public event System.Action<int>? RewardedRequested;

    /// <summary>Walks the interstitial list of scene number <paramref name="S_no"/> until a network shows an ad.</summary>
    public void ShowInterstitialAds(int S_no)
    {
        InterstitialRequested?.Invoke(S_no);
        _lastWalk.Clear();
        try
        {
            SneAssign = true;
            var L = scenesArray[S_no].interstialScene.interstitialAndVideoDetails!;
            int n = L.Count;
            int i = 0;
            while (i < n)
            {
                run = false;
                if (sceneNumb[S_no] == S_no && SneAssign)
                {
                    Sub_scene[S_no] = Sub_scene[S_no] + 1;
                    if (Sub_scene[S_no] >= n) Sub_scene[S_no] = 0;
                    i = Sub_scene[S_no];
                    SneAssign = false;
                    World.Log.Debug($"Interstitial walk for scene {S_no} goes on after the network it stopped at last time.");
                }
                k = L[i];
                sceneNumb[S_no] = S_no;
                Sub_scene[S_no] = i;
                _lastWalk.Add(k);
                switch ((MyInterstitialAdsMediation)k)
                {
                    case MyInterstitialAdsMediation.FACEBOOKINTERSTITIAL: run = fb!.ShowInterstitial(); break;
                    case MyInterstitialAdsMediation.VIDEOADS: run = videoAds!.Show(); break;
                    case MyInterstitialAdsMediation.ADMOBINTERSTITIAL: World.Log.Debug($"Interstitial walk for scene {S_no}: asking AdMob."); run = admob!.ShowAdmob(); break;
                    case MyInterstitialAdsMediation.APPLOVININTERSTITIAL: run = applovin!.ShowInterstitial(); break;
                    case MyInterstitialAdsMediation.CHARTBOOST: break;
                    case MyInterstitialAdsMediation.VUNGLEINTERSTITIAL: World.Log.Debug($"Interstitial walk for scene {S_no}: Vungle is set up but never shown."); break;
                    default: run = admob!.ShowAdmob(); break;
                }
                if (run) return;
                i++;
            }
        }
        catch (Exception e)
        {
            // The walk is optional work: it ends here and the game goes on.
            World.Log.Info($"Interstitial request for scene {S_no} ended: {e.GetType().Name}.");
        }
    }

    // ---------------------------------------------------------------- rewarded videos

    /// <summary>Walks the rewarded list of number <paramref name="i"/> from its start until a network shows a video.</summary>
    public void ShowRewardedAds(int i)
    {
        RewardedRequested?.Invoke(i);
        if (i < 0 || i >= scenesArray.Length)
        {
            World.Log.Warning($"Rewarded request for number {i}: there are lists for 0 to {scenesArray.Length - 1} only.");
            return;
        }
        var L = scenesArray[i].rewardedScene.RewardedVideoDetails;
        if (L == null || videoAds == null || admobrewarded == null) return;
        foreach (int code in L)
        {
            runRewarded = false;
            switch ((MyRewardedVideoAdsMediation)code)
            {
                case MyRewardedVideoAdsMediation.VIDEOADSREWARDEDVIDEO: runRewarded = videoAds.ShowRewardedAd(RewardedZone); break;
                case MyRewardedVideoAdsMediation.ADMOBREWARDEDVIDEO: runRewarded = admobrewarded.ShowAdmob(); break;
                default: continue;
            }
            if (runRewarded) return;
        }
    }

    /// <summary>Always false: readiness is shown by the statuses of <see cref="adAvailable"/>.</summary>
    public bool IsRewardedVideoAvailable(int index) => false;

    /// <summary>Re-requests the rewarded videos whose status is "Failed".</summary>
    public void LoadRewarded()
    {
        if (adAvailable.VideoRewardLoaded == adAvailable.Failed) videoAds?.Loadreward();
        if (adAvailable.AdmobRewardLoaded == adAvailable.Failed) admobrewarded?.Loadreward();
    }

    /// <summary>
    /// Raises the completion event. On the main thread the subscribers run at once, in
    /// subscription order; from any other thread the call is handed to the main-thread queue
    /// and they run between the next frames.
    /// </summary>
    public void onRewardedVideoAdCompleted()
    {
        if (_mainThreadId == -1 || !IsAlive)
        {
            RaiseCompleted(Shared.Now, null);
            return;
        }
        // The subscribers of this sequencer's world, whichever thread reports.
        var shared = World.Service<Shared>();
        if (Environment.CurrentManagedThreadId == _mainThreadId)
        {
            RaiseCompleted(shared, World.Log);
            return;
        }
        var log = World.Log;
        World.MainThread.Post(() => RaiseCompleted(shared, log));
    }

    private static void RaiseCompleted(Shared shared, Log? log)
    {
        var list = Volatile.Read(ref shared.Completed);
        if (list == null) return;
        // One failing subscriber must not keep the reward from the others.
        foreach (var d in list.GetInvocationList())
        {
            try { ((System.Action)d)(); }
            catch (Exception e) { log?.Error($"A rewarded-video subscriber failed: {e.GetType().Name}: {e.Message}"); }
        }
    }

    // ---------------------------------------------------------------- banners

    /// <summary>0: fixed-size AdMob banner; 1: smart banner at the top; anything else: nothing.</summary>
    public void ShowBannerAds(int i)
    {
        if (admobBanner == null) return;
        if (i == 0)
        {
            string id = World.Settings.GetString(SettingsKeys.ID(2));
            World.Log.Debug($"Banner requested for AdMob unit '{Log.Outside(id)}'.");
            admobBanner.RequestBanner(id);
        }
        else if (i == 1)
        {
            string id = World.Settings.GetString(SettingsKeys.ID(2));
            admobBanner.RequestBannerLoding(id);
        }
    }

    public void DestroyBannerAds() => admobBanner?.DestroyBanner();

    /// <summary>Does nothing: native ads are configured but never shown.</summary>
    public void ShowNativeAds(int i) { }

    /// <summary>Hides the cross-promotion pop-up, then the banners.</summary>
    public void NativeDestroy()
    {
        Promo_Image.HideActive();
        instance?.DestroyBannerAds();
    }

    // ---------------------------------------------------------------- configuration

    private static readonly Dictionary<string, int> InterstitialNames = NameTable<MyInterstitialAdsMediation>(5);
    private static readonly Dictionary<string, int> RewardedNames = NameTable<MyRewardedVideoAdsMediation>(2);
    private static readonly Dictionary<string, int> NativeNames = NameTable<MyNativeAdsMediation>(1);

    private static Dictionary<string, int> NameTable<T>(int maxCode) where T : struct, Enum
    {
        var table = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int code = 0; code <= maxCode; code++) table[Enum.GetName(typeof(T), code)!] = code;
        return table;
    }

    /// <summary>Codes for names; a name that matches no member exactly becomes 0.</summary>
    internal static List<int> Codes(IReadOnlyList<string?> names, Dictionary<string, int> table)
    {
        var list = new List<int>(names.Count);
        foreach (var name in names) list.Add(name != null && table.TryGetValue(name, out int c) ? c : 0);
        return list;
    }

    public static List<int> InterstitialCodes(IReadOnlyList<string?> names) => Codes(names, InterstitialNames);
    public static List<int> RewardedCodes(IReadOnlyList<string?> names) => Codes(names, RewardedNames);
    public static List<int> NativeCodes(IReadOnlyList<string?> names) => Codes(names, NativeNames);

    public void InspectorInterstitialAdsInit(IReadOnlyList<string?> adsName, int index) =>
        scenesArray[index].interstialScene.interstitialAndVideoDetails = InterstitialCodes(adsName);

    public void InspectorRewardAdsInit(IReadOnlyList<string?> adsName, int index) =>
        scenesArray[index].rewardedScene.RewardedVideoDetails = RewardedCodes(adsName);

    public void InspectorNativeAdsInit(IReadOnlyList<string?> adsName, int index) =>
        scenesArray[index].nativeAdScene.NativeDetails = NativeCodes(adsName);

    /// <summary>Takes the 15 identifier slots from the document, stores them and sets up the networks.</summary>
    public void AdsIdsInit(IReadOnlyList<string?> id)
    {
        if (id.Count < SlotCount) throw new ArgumentException($"AdsIdsInit needs {SlotCount} identifier slots, got {id.Count}.", nameof(id));
        string S(int n) => id[n] ?? "";
        CopySlotsToFields(S);
        for (int n = 0; n < id.Count; n++) World.Settings.SetString(SettingsKeys.ID(n), S(n));

        if (S(0).Length > 0) admob?.RequestInterstitial(S(0));
        if (S(1).Length > 0) admobrewarded?.initialize(S(1));
        if (S(5).Length > 0) videoAds?.initialize(S(5));
        if (S(4).Length > 0) applovin?.initialize(S(4));
        if (S(13).Length > 0)
        {
            World.Log.Debug($"Vungle set up with placement '{Log.Outside(S(14))}'.");
            vungle_init?.init(S(13), S(14));
        }
        if (S(7).Length > 0) fb?.Init_Fb(S(7));
    }

    /// <summary>Fallback: four random networks (Vungle never) for every interstitial list.</summary>
    public void InspectorInterstitialAdsInit_Withoutnet()
    {
        for (int s = 0; s < SceneCount; s++)
        {
            var list = new List<int>(4);
            for (int j = 0; j < 4; j++)
            {
                int code = World.Random.Range(0, 5);
                list.Add(code);
                World.Log.Debug($"Fallback interstitial list for scene {s}: {(MyInterstitialAdsMediation)code}.");
            }
            scenesArray[s].interstialScene.interstitialAndVideoDetails = list;
        }
    }

    /// <summary>Fallback: the rewarded list of number 3 is the video ad service, AdMob, Facebook.</summary>
    public void InspectorRewardAdsInit_Withoutnet() =>
        scenesArray[3].rewardedScene.RewardedVideoDetails = new List<int> { 0, 1, 2 };

    /// <summary>Fallback: the native list of number 3 is Facebook, AdMob.</summary>
    public void InspectorNativeAdsInit_Withoutnet() =>
        scenesArray[3].nativeAdScene.NativeDetails = new List<int> { 0, 1 };

    /// <summary>Fills the identifier fields from slots 0–7 and 11–14 (slots 8–10 have no field).</summary>
    private void CopySlotsToFields(Func<int, string> slot)
    {
        AdIdList.AdmobInterstitialAdUnitID = slot(0);
        AdIdList.AdmobRewardedVideoAdUnitID = slot(1);
        AdIdList.AdmobBannerAdUnitID = slot(2);
        AdIdList.AdmobNativeAdUnitID = slot(3);
        AdIdList.ApplovinID = slot(4);
        AdIdList.VideoadsAppID = slot(5);
        AdIdList.StartappApplicationId = slot(6);
        AdIdList.FacebookInterstitialUnitId = slot(7);
        AdIdList.ChartboostAppID = slot(11);
        AdIdList.ChartboostAppSignature = slot(12);
        AdIdList.VungleID = slot(13);
        AdIdList.VunglePlacementId = slot(14);
    }

    /// <summary>Fallback: the identifiers saved from the last successful fetch.</summary>
    public void AdsIdsInit_withoutNet()
    {
        var st = World.Settings;
        string S(int n) => st.GetString(SettingsKeys.ID(n));
        CopySlotsToFields(S);

        if (AdIdList.AdmobInterstitialAdUnitID.Length > 0) admob?.RequestInterstitial(AdIdList.AdmobInterstitialAdUnitID);
        if (AdIdList.AdmobRewardedVideoAdUnitID.Length > 0) admobrewarded?.initialize(AdIdList.AdmobRewardedVideoAdUnitID);
        if (AdIdList.VideoadsAppID.Length > 0) videoAds?.initialize(AdIdList.VideoadsAppID);
        if (AdIdList.ApplovinID.Length > 0) applovin?.initialize(AdIdList.ApplovinID);
        if (AdIdList.FacebookInterstitialUnitId.Length > 0) fb?.Init_Fb(AdIdList.FacebookInterstitialUnitId);
    }
}
