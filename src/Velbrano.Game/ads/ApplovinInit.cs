/*
 * Sets up the AppLovin SDK and requests one interstitial, which a later show call displays only if
 * it has been preloaded.
 */
using Velbrano.Game.Platform.Ads;
using Velbrano.Game.Platform;

namespace Velbrano.Game.Ads;

/// <summary>AppLovin interstitials: one preloaded at set-up.</summary>
public sealed class ApplovinInit : AdNetworkAdapter
{
    internal ApplovinInit(AdSdks sdks) : base(sdks) { }

    public void initialize(string id)
    {
        var sdk = Sdks.AppLovinSdk;
        sdk.SetSdkKey(id);
        sdk.InitializeSdk();
        var seq = instance;
        // The listener is given by object name, so without a living sequencer none is set, yet the
        // preload still runs.
        if (seq != null && seq.IsAlive) sdk.SetEventListener(seq.Object.Name);
        sdk.PreloadInterstitial();
    }

    /// <summary>Shows the preloaded interstitial; nothing preloads another.</summary>
    public bool ShowInterstitial()
    {
        var sdk = Sdks.AppLovinSdk;
        return sdk.HasPreloadedInterstitial() && sdk.ShowPreloadedInterstitial();
    }
}
