using Velbrano.Game.Core;
using static Velbrano.Game.Ads.TriggerButtons;

namespace Velbrano.Game.Ads;

/// <summary>
/// Keeps a rewarded-video button usable only while a rewarded video is loaded, from the two
/// readiness statuses the adapters write.
/// </summary>
public sealed class adAvailable : Component
{
    public const string Failed = "Failed", Loaded = "Loaded", Called = "called";

    // The two statuses, one pair per world (see WorldState); volatile: the adapters write them from their callbacks' threads.
    private sealed class Shared
    {
        public volatile string Video = Failed, Admob = Failed;
        public static Shared Now => WorldState.Of<Shared>();
    }

    /// <summary>Readiness of the video ad service's rewarded placement.</summary>
    public static string VideoRewardLoaded { get => Shared.Now.Video; set => Shared.Now.Video = value; }
    /// <summary>Readiness of the AdMob rewarded video.</summary>
    public static string AdmobRewardLoaded { get => Shared.Now.Admob; set => Shared.Now.Admob = value; }

    private Button ButtonHere => ButtonOf(this);

    protected override void OnFrame()
    {
        string v = VideoRewardLoaded, a = AdmobRewardLoaded;
        if (v == Loaded || a == Loaded) ButtonHere.Interactable = true;
        if (v == Failed && (a == Failed || a == Called)) ButtonHere.Interactable = false;
    }
}
