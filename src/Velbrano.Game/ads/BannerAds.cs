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
