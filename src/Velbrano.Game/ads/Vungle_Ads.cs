/*
 * Copies an app id and two placement ids from the ad settings into public fields once, at
 * construction.
 */
using Velbrano.Game.Platform.Ads;
using Velbrano.Game.Platform;

namespace Velbrano.Game.Ads;

/// <summary>Vungle: holds its preset ids and does nothing.</summary>
public sealed class Vungle_Ads : AdNetworkAdapter
{
    public string appID;
    /// <summary>
    /// Starts empty, since the constructor reads no preset for it.
    /// </summary>
    public string placementID = "";
    public string placementID1;
    public string placementID2;
    public bool adInited;

    internal Vungle_Ads(AdSdks sdks) : base(sdks)
    {
        appID = AdSimSettings.Text(Settings, AdSimSettings.PresetVungleApp);
        placementID1 = AdSimSettings.Text(Settings, AdSimSettings.PresetVunglePlacement1);
        placementID2 = AdSimSettings.Text(Settings, AdSimSettings.PresetVunglePlacement2);
    }

    /// <summary>
    /// Leaves the constructor's ids in place whatever is passed, and adInited unchanged.
    /// </summary>
    public void init(string id, string placementId) { }
}
