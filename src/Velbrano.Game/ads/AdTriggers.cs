using static Velbrano.Game.Ads.TriggerButtons;

namespace Velbrano.Game.Ads;

/// <summary>Banner networks; nothing fills or reads a banner list.</summary>
public enum MyBannerAdsMediation
{
    EMPTY = -1,
    AdmobBanner = 0,
    FacebookBanner = 1,
    ApplovinBanner = 2,
}

/// <summary>A banner network list (kept as data only).</summary>
public sealed class BannerAds
{
    public List<MyBannerAdsMediation>? bannerDetail;
}

/// <summary>The ad triggers that sit on a button find it here.</summary>
internal static class TriggerButtons
{
    /// <summary>The Button on the trigger's own object; a clear error naming the trigger when there is none.</summary>
    public static Button ButtonOf(Component trigger) =>
        trigger.GetComponent<Button>() ?? throw new InvalidOperationException($"{trigger.GetType().Name} on '{trigger.Object.Name}' needs a Button on the same object.");
}

/// <summary>A button that asks the sequencer for an interstitial of scene number <see cref="argu"/>.</summary>
public sealed class Ad : Component
{
    public int argu;

    private Button ButtonHere => ButtonOf(this);

    protected override void OnEnable() => ButtonHere.onClick.AddListener(OnButtonClick);
    protected override void OnDisable() => GetComponent<Button>()?.onClick.RemoveListener(OnButtonClick);

    public void OnButtonClick() => AdsSequence.instance?.ShowInterstitialAds(argu);
}

/// <summary>A button that asks the sequencer for a rewarded video of number <see cref="argu"/>.</summary>
public sealed class Rewarded_ad : Component
{
    public int argu;

    private Button ButtonHere => ButtonOf(this);

    protected override void OnEnable() => ButtonHere.onClick.AddListener(OnButtonClick);
    protected override void OnDisable() => GetComponent<Button>()?.onClick.RemoveListener(OnButtonClick);

    public void OnButtonClick() => AdsSequence.instance?.ShowRewardedAds(argu);
}

/// <summary>Keeps the rewarded videos loaded: every 5 seconds it asks the sequencer to reload those that failed.</summary>
public sealed class LoadRewarded : Component
{
    public const float Period = 5f;

    /// <summary>Seconds until the next reload.</summary>
    public float interval = 10f;

    protected override void OnFirstRun() => interval = Period;

    protected override void OnFrame()
    {
        if (interval > 0f)
        {
            interval -= Time.FrameDelta;
            return;
        }
        interval = Period;
        if (AdsSequence.Internet_Available && AdsSequence.instance != null) AdsSequence.instance.LoadRewarded();
    }

    /// <summary>Counts the frame time off the interval.</summary>
    public void ConvertTimer() => interval -= Time.FrameDelta;
}

/// <summary>An object whose appearance brings the cross-promotion pop-up and a banner, and whose disappearance hides both.</summary>
public sealed class ShowNativeBanner : Component
{
    public int Nativeargu;
    /// <summary>0: fixed-size banner; 1: smart banner at the top; anything else: none.</summary>
    public int BanerArgue;

    protected override void OnEnable()
    {
        try { Promo_Image.ins!.showPopUp(); }
        catch (Exception) { /* no pop-up component: nothing to show */ }
        AdsSequence.instance?.ShowBannerAds(BanerArgue);
    }

    protected override void OnDisable()
    {
        Promo_Image.HideActive();
        AdsSequence.instance?.DestroyBannerAds();
    }
}

/// <summary>A close button for the pop-up and the banners.</summary>
public sealed class DestroyNativeBanner : Component
{
    private Button ButtonHere => ButtonOf(this);

    protected override void OnEnable() => ButtonHere.onClick.AddListener(OnButtonClick);
    protected override void OnDisable() => GetComponent<Button>()?.onClick.RemoveListener(OnButtonClick);

    public void OnButtonClick()
    {
        var seq = AdsSequence.instance;
        if (seq == null) return;
        seq.DestroyBannerAds();
        seq.NativeDestroy();
    }
}

/// <summary>
/// Keeps a rewarded-video button usable only while a rewarded video is loaded, from the two
/// readiness statuses the adapters write.
/// </summary>
public sealed class adAvailable : Component
{
    public const string Failed = "Failed", Loaded = "Loaded", Called = "called";

    private static volatile string _video = Failed, _admob = Failed;

    /// <summary>Readiness of the video ad service's rewarded placement.</summary>
    public static string VideoRewardLoaded { get => _video; set => _video = value; }
    /// <summary>Readiness of the AdMob rewarded video.</summary>
    public static string AdmobRewardLoaded { get => _admob; set => _admob = value; }

    public static void ResetStatics()
    {
        _video = Failed;
        _admob = Failed;
    }

    private Button ButtonHere => ButtonOf(this);

    protected override void OnFrame()
    {
        string v = VideoRewardLoaded, a = AdmobRewardLoaded;
        if (v == Loaded || a == Loaded) ButtonHere.Interactable = true;
        if (v == Failed && (a == Failed || a == Called)) ButtonHere.Interactable = false;
    }
}
