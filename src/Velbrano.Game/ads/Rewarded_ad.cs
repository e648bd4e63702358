using static Velbrano.Game.Ads.TriggerButtons;

namespace Velbrano.Game.Ads;

/// <summary>A button that asks the sequencer for a rewarded video of number <see cref="argu"/>.</summary>
public sealed class Rewarded_ad : Component
{
    public int argu;

    private Button ButtonHere => ButtonOf(this);

    protected override void OnEnable() => ButtonHere.onClick.AddListener(OnButtonClick);
    protected override void OnDisable() => GetComponent<Button>()?.onClick.RemoveListener(OnButtonClick);

    public void OnButtonClick() => AdsSequence.instance?.ShowRewardedAds(argu);
}
