using Velbrano.Game.Ads;

namespace Velbrano.Game.Content.Menu;

/// <summary>
/// Where the player meets ads, placed the same way on every screen: a watch-video button asks
/// for rewarded video 3 and is usable only while a video is ready; the reload timer keeps the
/// videos loaded while a screen is up; a window can bring the cross-promotion pop-up and a
/// banner; and no banner is left over the riding.
/// </summary>
public static class AdButtons
{
    /// <summary>The number of the rewarded list.</summary>
    public const int RewardedNumber = 3;

    /// <summary>Makes <paramref name="button"/> a watch-video button: it requests the video itself and follows the videos' readiness.</summary>
    public static Button Rewarded(Button button)
    {
        button.Object.AddComponent<Rewarded_ad>().argu = RewardedNumber;
        button.Object.AddComponent<adAvailable>();
        return button;
    }

    /// <summary>Keeps the rewarded videos loaded while this scene runs.</summary>
    public static void ReloadRewarded(SceneObject scene) => scene.AddComponent<LoadRewarded>();

    /// <summary>While <paramref name="window"/> is shown it brings the pop-up and a banner (0 fixed size, 1 at the top); hidden, it takes them away.</summary>
    public static void PopUpAndBanner(SceneObject window, int banner) => window.AddComponent<ShowNativeBanner>().BanerArgue = banner;

    /// <summary>Makes <paramref name="button"/> close the pop-up and the banners.</summary>
    public static void ClosesBanner(Button button) => button.Object.AddComponent<DestroyNativeBanner>();
}
