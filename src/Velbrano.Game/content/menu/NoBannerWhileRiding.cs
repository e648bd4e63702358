using Velbrano.Game.Ads;

namespace Velbrano.Game.Content.Menu;

/// <summary>Put into a riding scene: takes down any banner when the scene starts, so none stays over the riding.</summary>
public sealed class NoBannerWhileRiding : Component
{
    protected override void OnFirstRun() => AdsSequence.instance?.DestroyBannerAds();
}
