/*
 * Accepts two set-up values for Chartboost and does nothing with them, so calling it reaches no
 * SDK.
 */
using Velbrano.Game.Platform.Ads;
using Velbrano.Game.Platform;

namespace Velbrano.Game.Ads;

/// <summary>Chartboost: initialised never, shown never.</summary>
public sealed class ChartboostInit : AdNetworkAdapter
{
    internal ChartboostInit(AdSdks sdks) : base(sdks) { }

    public void cbInit(string appId, string appSignature) { }
}
