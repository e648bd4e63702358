using static Velbrano.Game.Ads.TriggerButtons;

namespace Velbrano.Game.Ads;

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
