/*
 * Ties clicks on its own object's Button to the sequencer, listening only while enabled.
 */
using static Velbrano.Game.Ads.TriggerButtons;

namespace Velbrano.Game.Ads;

/// <summary>A close button for the pop-up and the banners.</summary>
public sealed class DestroyNativeBanner : Component
{
    private Button ButtonHere => ButtonOf(this);

    protected override void OnEnable() => ButtonHere.onClick.AddListener(OnButtonClick);
    /// <summary>
    /// Avoids ButtonOf, which throws when the Button is missing, so disabling then does nothing.
    /// </summary>
    protected override void OnDisable() => GetComponent<Button>()?.onClick.RemoveListener(OnButtonClick);

    public void OnButtonClick()
    {
        var seq = AdsSequence.instance;
        if (seq == null) return;
        seq.DestroyBannerAds();
        seq.NativeDestroy();
    }
}
