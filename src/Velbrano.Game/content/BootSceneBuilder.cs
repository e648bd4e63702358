using Velbrano.Game.Content.Ads;
using Velbrano.Game.Ads;

namespace Velbrano.Game.Content;

/// <summary>
/// The first scene of a run: the ad sequencer, the configuration reader, the cross-promotion
/// pop-up and the rewarded-video reload timer. It shows the game's name while the configuration
/// is fetched and then loads the main menu. The developer scene "AdStatus" builds the same ad
/// layer (or finds it running) and shows its state, with buttons that request each kind of ad.
/// </summary>
public static class BootSceneBuilder
{
    /// <summary>The scene the boot scene hands over to.</summary>
    public const string MainMenuScene = "MainMenu";
    /// <summary>The developer scene that shows the ad layer's state.</summary>
    public const string StatusScene = "AdStatus";

    public static void Build(World world) => Build(world, handOver: true);

    /// <summary>The ad layer's status screen, without the hand-over to the main menu.</summary>
    public static void BuildStatus(World world) => Build(world, handOver: false);

    private static void Build(World world, bool handOver)
    {
        // The reader and the reload timer sit on the sequencer's object, which survives scene
        // loads: a fetch still running when the menu loads completes. A second boot scene's
        // sequencer destroys its own object, and with it its reader, so there is one fetch per run.
        var ads = world.CreateObject("AdsSequence");
        ads.AddComponent<AdsSequence>();
        var reader = ads.AddComponent<Reader>();

        // The status screen before the pop-up: the GUI draws in the order components were added.
        // The reload timer is the scene's own, as in every scene the player meets.
        var boot = world.CreateObject("Boot");
        var screen = boot.AddComponent<BootScreen>();
        screen.reader = AdsSequence.instance is { IsAlive: true } running && running.Object != ads ? running.GetComponent<Reader>() ?? reader : reader;
        screen.handOver = handOver;
        boot.AddComponent<LoadRewarded>();

        // The pop-up survives scene loads too, so later scenes can show it; one is enough.
        if (Promo_Image.ins is not { IsAlive: true })
        {
            var promoRoot = world.CreateObject("PromoPopUp");
            world.KeepAcrossScenes(promoRoot);
            var promo = promoRoot.AddComponent<Promo_Image>();
            var picture = world.CreateObject("PromoImage", promoRoot.Node);
            promo.promoImage = picture.AddComponent<Image>();
            picture.AddComponent<AdPopUpView>().promo = promo;
        }
    }
}
