namespace Velbrano.Game.Ads;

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
