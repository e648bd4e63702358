/*
 * Runs the boot and status scenes with the ad layer beneath them, from the configuration fetch to
 * what is drawn and clicked. Most tests create the rig without a sequencer, because the scene
 * brings its own, then register the content, load a scene and run frames until the reader has its
 * configuration. Host and timeout must be set before the scene loads, since loading starts the
 * fetch. To read the screen, a test calls Update and RunGui, copies the Gui commands and only then
 * calls EndFrame. Lines, ButtonRect and ClickAt wrap these steps, so each call to them also moves
 * the world forward.
 */
using Velbrano.Game.Content.Ads;
using Velbrano.Game.Platform.Ads;
using System.Xml.Linq;
using Velbrano.Game.Ads;
using Velbrano.Game.Content;
using Velbrano.Game.Core;
using Velbrano.Game.Platform;

namespace Velbrano.Tests.Ads;

public class BootSceneTests
{
    [Fact]
    public void The_bundled_document_lists_every_network_fills_every_identifier_and_promotes_three_apps()
    {
        var root = Reader.Parse(System.Text.Encoding.UTF8.GetBytes(EmbeddedAdServer.BundledDocument()));
        var ids = Assert.Single(root.Elements("IDs"));
        foreach (var name in Docs.AttributeNames) Assert.False(string.IsNullOrEmpty(ids.Attribute(name)?.Value), name);
        // The four interstitial lists are merged into a set, since a network may stand in several
        // of them; together they must cover the enum except EMPTY.
        var inter = new[] { "MainMenu", "OnSuccess", "OnFailure", "LoadingScene1" }.SelectMany(a => ids.Attribute(a)!.Value.Split(',')).ToHashSet();
        Assert.Equal(Enum.GetNames<MyInterstitialAdsMediation>().Where(n => n != "EMPTY").Order(), inter.Order());
        // No set here: the list is only sorted, so a network listed twice fails just as a missing
        // one does.
        Assert.Equal(Enum.GetNames<MyRewardedVideoAdsMediation>().Where(n => n != "EMPTY").Order(), ids.Attribute("onReward")!.Value.Split(',').Order());
        Assert.Equal(Enum.GetNames<MyNativeAdsMediation>().Where(n => n != "EMPTY").Order(), ids.Attribute("onNative")!.Value.Split(',').Order());
        Assert.Equal(3, ids.Attribute("storeLink")!.Value.Split(',').Length);
        Assert.Equal(3, ids.Attribute("imgLinks")!.Value.Split(',').Length);
    }

    [Fact]
    public void The_ad_status_scene_configures_from_the_embedded_server_shows_both_kinds_and_rewards_a_watched_video_once()
    {
        using var rig = new AdsRig(sequencer: false);
        foreach (var n in AdSimSettings.Networks) rig.Fill(n, 1f);
        GameContent.Register(rig.World);
        rig.World.LoadSceneNow(BootSceneBuilder.StatusScene);
        var boot = rig.World.FindObjectOfType<BootScreen>()!;
        var reader = boot.reader!;
        // Three things end at different times: the document is applied, the promotion images
        // finish downloading, and work queued for the main thread drains. The file checks below
        // need the images on disk.
        rig.RunUntil(() => reader.State == ReaderState.Applied && Promo_Image.ins is { Downloading: false } && rig.World.MainThread.Pending == 0, "the embedded configuration and its images");
        var s = AdsSequence.instance!;
        Assert.NotNull(rig.Platform.Embedded);
        Assert.Equal($"http://{rig.Platform.Embedded!.Host}/AdsXML/velbrano.xml", reader.url);
        // The numbers are MyInterstitialAdsMediation values in walk order. 2 stands first and is
        // AdMob, which is why the interstitial shown below comes from AdMob although each network
        // has fill.
        Assert.Equal(new[] { 2, 0, 3, 1, 4, 5 }, s.scenesArray[0].interstialScene.interstitialAndVideoDetails);
        foreach (var name in AdPromoImages.Names)
            Assert.True(ImageCodec.IsPng(File.ReadAllBytes(Path.Combine(rig.PromoFolder, name))), name);

        int rewards = 0;
        AdsSequence.onRewardedVideoAdCompletedEvent += () => rewards++;
        s.ShowInterstitialAds(0);
        var inter = rig.Sdks.Presenter.Current!;
        Assert.Equal(AdFormat.Interstitial, inter.Format);
        Assert.Equal("AdMob", inter.Ad.Network.DisplayName);
        // The frame is taken apart because the drawn commands have to be read between RunGui and
        // EndFrame.
        rig.World.Update(AdsRig.Frame);
        rig.World.RunGui();
        Assert.Contains(rig.World.Gui.Commands, c => c.Text == "AdMob");
        rig.World.EndFrame();
        // Close refuses until CloseDelay has passed, and the interstitial must be gone before the
        // rewarded video can take the presenter.
        rig.Run(AdSession.CloseDelay + 0.1f);
        Assert.True(rig.Sdks.Presenter.Close());

        s.ShowRewardedAds(3);
        var video = rig.Sdks.Presenter.Current!;
        Assert.Equal(AdFormat.Rewarded, video.Format);
        rig.RunUntil(() => rig.Sdks.Presenter.Current == null, "the video to play to its end");
        rig.RunUntil(() => rewards > 0, "the reward");
        // Another second of frames, so that a duplicate reward would show up in both the local
        // counter and the boot screen's own.
        rig.Run(1f);
        Assert.Equal(1, rewards);
        Assert.Equal(1, boot.RewardsReceived);
        Assert.Empty(rig.Errors);
    }

    /// <summary>
    /// The ad layer has to outlive the scene that created it: the sequencer stays alive under the
    /// main menu, and a return to the boot scene must find and reuse it.
    /// </summary>
    [Fact]
    public void The_boot_scene_hands_over_to_the_main_menu_when_there_is_one_and_the_ad_layer_stays()
    {
        using var rig = new AdsRig(sequencer: false);
        GameContent.Register(rig.World);
        rig.World.LoadSceneNow(GameContent.BootScene);
        rig.RunUntil(() => rig.World.CurrentScene?.Name == BootSceneBuilder.MainMenuScene, "the main menu");
        Assert.NotNull(AdsSequence.instance);
        Assert.True(AdsSequence.instance!.IsAlive);
        // The handover does not wait for the configuration without limit, so the list may still be
        // null when the menu appears.
        rig.RunUntil(() => AdsSequence.instance.scenesArray[0].interstialScene.interstitialAndVideoDetails != null, "the configuration, behind the menu if need be");
        Assert.NotNull(Promo_Image.ins);
        rig.RunUntil(() => Promo_Image.ins is { Downloading: false } && rig.World.MainThread.Pending == 0, "the promotion images");

        // Back at the boot scene: no second sequencer, no second fetch.
        int requests = rig.Platform.Embedded!.RequestCount;
        // Instance identity shows that the sequencer was reused, and the unchanged request count
        // of the embedded server shows that the second visit fetched neither document nor images.
        var first = AdsSequence.instance;
        rig.World.LoadSceneNow(GameContent.BootScene);
        rig.RunUntil(() => rig.World.CurrentScene?.Name == BootSceneBuilder.MainMenuScene, "the main menu again");
        Assert.Same(first, AdsSequence.instance);
        Assert.Single(rig.World.FindObjectsOfType<Promo_Image>());
        Assert.Equal(requests, rig.Platform.Embedded.RequestCount);
    }

    /// <summary>
    /// The status scene uses the same BootScreen component as the boot scene, but HandedOver must
    /// stay false after the configuration is applied.
    /// </summary>
    [Fact]
    public void The_developer_status_scene_shows_the_ad_state_and_stays()
    {
        using var rig = new AdsRig(sequencer: false);
        GameContent.Register(rig.World);
        rig.World.LoadSceneNow(BootSceneBuilder.StatusScene);
        var boot = rig.World.FindObjectOfType<BootScreen>()!;
        rig.RunUntil(() => boot.reader!.State == ReaderState.Applied, "the configuration");
        rig.World.Update(AdsRig.Frame);
        rig.World.RunGui();
        // Commands without text, such as textures, become empty strings, so the StartsWith checks
        // below do not hit null. The list is copied before EndFrame.
        var texts = rig.World.Gui.Commands.Select(c => c.Text ?? "").ToList();
        rig.World.EndFrame();
        Assert.False(boot.HandedOver);
        Assert.Contains(texts, t => t.StartsWith("0 main menu: ADMOBINTERSTITIAL, FACEBOOKINTERSTITIAL"));
        Assert.Contains(texts, t => t.StartsWith("AdmobInterstitialAdUnitID: ca-app-pub-"));
        Assert.Contains(texts, t => t.StartsWith("Rewarded (AdMob): "));
        Assert.Contains("Rewarded video", texts);
        Assert.Contains("Interstitial 4", texts);
    }

    [Fact]
    public void A_configured_host_replaces_the_embedded_server()
    {
        // Answers any path with the same document. The "h" given to Docs.Complete prefixes its
        // identifiers, so "h-videoads" at the end proves that the values came from this server.
        using var server = new LoopbackHttpServer(p => LoopbackResponse.Text(200, Docs.Document(Docs.Complete("h"))));
        using var rig = new AdsRig(sequencer: false);
        // Has to precede LoadSceneNow, as the host is chosen when the scene sets up its fetch.
        // With a host configured, no embedded server is started.
        rig.Settings.SetString(SettingsKeys.OptAdHost, server.Host);
        GameContent.Register(rig.World);
        rig.World.LoadSceneNow(GameContent.BootScene);
        var reader = rig.World.FindObjectOfType<BootScreen>()!.reader!;
        rig.RunUntil(() => reader.State == ReaderState.Applied, "the configuration");
        Assert.Null(rig.Platform.Embedded);
        Assert.Equal("h-videoads", AdsSequence.instance!.AdIdList.VideoadsAppID);
    }

    /// <summary>
    /// Draws one known label, giving the test a position in the command list to compare the ad
    /// with.
    /// </summary>
    private sealed class MenuGui : Component
    {
        protected override void OnGui() => World.Gui.Label(new Rect(0, 0, 100, 20), "menu");
    }

    [Fact]
    public void Ads_are_drawn_over_the_scenes_loaded_after_the_sequencer()
    {
        // This rig has its own sequencer, created before the menu scene. Drawing in order of
        // creation would therefore put the menu over the ad, which is the case to rule out.
        using var rig = new AdsRig();
        rig.Fill(AdSimSettings.AdMob, 1f);
        rig.World.Scenes.Add("Menu", w => w.CreateObject("menu").AddComponent<MenuGui>());
        rig.World.LoadSceneNow("Menu");
        rig.Run(0.1f);
        rig.S.admob!.RequestInterstitial("unit");
        Assert.True(rig.S.admob.ShowAdmob());
        rig.World.Update(AdsRig.Frame);
        rig.World.RunGui();
        var texts = rig.World.Gui.Commands.Select(c => c.Text).ToList();
        rig.World.EndFrame();
        // Later commands are drawn on top. IndexOf gives -1 for a missing text, so the second
        // condition is needed: without a menu label, any ad index would pass as greater than -1.
        Assert.True(texts.IndexOf("AdMob") > texts.IndexOf("menu") && texts.IndexOf("menu") >= 0, string.Join(" | ", texts));
        Assert.Single(rig.S.Object.GetComponents<AdOverlay>());
    }

    [Fact]
    public void The_overlay_lines_follow_the_banner_and_the_video_countdown()
    {
        // Their texts are kept between frames: a change must still reach the screen.
        using var rig = new AdsRig(sequencer: false);
        foreach (var n in AdSimSettings.Networks) rig.Fill(n, 1f);
        GameContent.Register(rig.World);
        rig.World.LoadSceneNow(BootSceneBuilder.StatusScene);
        var boot = rig.World.FindObjectOfType<BootScreen>()!;
        rig.RunUntil(() => boot.reader!.State == ReaderState.Applied, "the configuration");
        AdsSequence.instance!.ShowBannerAds(0);
        rig.RunUntil(() => rig.Sdks.Presenter.Banners.Any(b => b.IsVisible), "a banner");
        var banner = rig.Sdks.Presenter.Banners.First(b => b.IsVisible);
        // TestMode is flipped on the same banner object in both directions, so a text kept from
        // the frame before would be caught.
        banner.TestMode = false;
        Assert.Contains($"{banner.Network.DisplayName} banner", Lines(rig.World));
        banner.TestMode = true;
        Assert.Contains($"{banner.Network.DisplayName} banner · test ad", Lines(rig.World));

        AdsSequence.instance.ShowRewardedAds(3);
        rig.RunUntil(() => rig.Sdks.Presenter.Current is { Format: AdFormat.Rewarded }, "the video");
        // Single also checks that just one countdown line is on screen. After one second of frame
        // time, its text must have changed.
        string first = Assert.Single(Lines(rig.World), t => t.EndsWith(" s left"));
        rig.Run(1f);
        string later = Assert.Single(Lines(rig.World), t => t.EndsWith(" s left"));
        Assert.NotEqual(first, later);
    }

    [Fact]
    public void The_boot_scene_pop_up_shows_a_cached_picture_and_a_tap_opens_its_store_page()
    {
        using var rig = new AdsRig(sequencer: false);
        GameContent.Register(rig.World);
        rig.World.LoadSceneNow(GameContent.BootScene);
        var reader = rig.World.FindObjectOfType<BootScreen>()!.reader!;
        // Waiting for Downloading to end matters, because the pop-up shows a picture from the
        // cache.
        rig.RunUntil(() => reader.State == ReaderState.Applied && Promo_Image.ins is { Downloading: false }, "the configuration and its images");
        var promo = Promo_Image.ins!;
        promo.showPopUp();
        Assert.True(promo.promoImage!.Object.ActiveInHierarchy);
        rig.World.Frame(AdsRig.Frame);
        rig.World.Update(AdsRig.Frame);
        rig.World.RunGui();
        var commands = rig.World.Gui.Commands.ToList();
        var picture = Assert.Single(commands, c => c.Kind == Gui.Kind.Texture);
        rig.World.EndFrame();
        Assert.True(commands.IndexOf(picture) > commands.FindIndex(c => c.Text == "Velbrano · ad layer"), "the pop-up is drawn over the status screen");
        // The size of the generated promotion images identifies the texture as one of them.
        Assert.Equal((AdPromoImages.Width, AdPromoImages.Height), (picture.Texture!.Width, picture.Texture.Height));

        var input = rig.World.Input;
        input.SetMousePosition(picture.Rect.center);
        // Press and release fall in separate frames, so the input sees the button go down and then
        // up, which makes a click.
        input.SetMouseButton(0, true);
        rig.World.Frame(AdsRig.Frame);
        input.SetMouseButton(0, false);
        rig.World.Frame(AdsRig.Frame);
        var psi = Assert.Single(rig.Launched);
        // The store address is rebuilt from the picture's file name: the last four characters are
        // cut off and underscores become hyphens, so a name like "my_game.png" would give
        // "my-game". random_No tells which picture was chosen.
        Assert.Equal(new[] { $"https://example.org/apps/{AdPromoImages.Names[promo.random_No][..^4].Replace('_', '-')}" }, psi.ArgumentList);
        Assert.False(promo.promoImage.Object.ActiveInHierarchy);
    }

    /// <summary>
    /// Finds a button by its exact caption in a freshly drawn frame. Single throws when no button
    /// or more than one carries the caption, so a changed caption fails here and not at the click.
    /// </summary>
    private static Rect ButtonRect(World world, string text)
    {
        world.Update(AdsRig.Frame);
        world.RunGui();
        var r = world.Gui.Commands.Single(c => c.Kind == Gui.Kind.Button && c.Text == text).Rect;
        world.EndFrame();
        return r;
    }

    /// <summary>
    /// Takes two frames, one with the button held and one with it released. It clicks a position,
    /// not a control, so whatever lies on top there receives the click.
    /// </summary>
    private static void ClickAt(World world, Vector2 at)
    {
        world.Input.SetMousePosition(at);
        world.Input.SetMouseButton(0, true);
        world.Frame(AdsRig.Frame);
        world.Input.SetMouseButton(0, false);
        world.Frame(AdsRig.Frame);
    }

    [Fact]
    public void Status_screen_buttons_request_ads_and_an_ad_on_screen_takes_the_clicks()
    {
        using var rig = new AdsRig(sequencer: false);
        // Only AdMob has fill, so the interstitial walk can end at just one network, value 2 in
        // the scene's list.
        rig.Fill(AdSimSettings.AdMob, 1f);
        GameContent.Register(rig.World);
        rig.World.LoadSceneNow(BootSceneBuilder.StatusScene);
        var reader = rig.World.FindObjectOfType<BootScreen>()!.reader!;
        rig.RunUntil(() => reader.State == ReaderState.Applied, "the configuration");
        var s = AdsSequence.instance!;
        var inter0 = ButtonRect(rig.World, "Interstitial 0");
        ClickAt(rig.World, inter0.center);
        Assert.Equal(2, s.LastWalk[0]);
        Assert.NotNull(rig.Sdks.Presenter.Current);
        // The position where the first walk stopped. The second click hits the same spot, now
        // covered by the ad; had it reached the button, a new walk would have gone on from here
        // and left a log line.
        int stop = s.Sub_scene[0];
        ClickAt(rig.World, inter0.center); // under the interstitial: no second request
        Assert.Equal(stop, s.Sub_scene[0]);
        Assert.Equal(0, rig.Count("Interstitial walk for scene 0 goes on after the network it stopped at last time.")); // a second walk for scene 0 would have rotated
    }

    /// <summary>
    /// Returns label texts only; captions of buttons are left out. Each call runs one frame, so two
    /// calls in a row show two successive states of the screen.
    /// </summary>
    private static List<string> Lines(World world)
    {
        world.Update(AdsRig.Frame);
        world.RunGui();
        var texts = world.Gui.Commands.Where(c => c.Kind == Gui.Kind.Label).Select(c => c.Text ?? "").ToList();
        world.EndFrame();
        return texts;
    }

    [Fact]
    public void Status_lines_follow_the_ad_layer_as_it_changes()
    {
        // The lines are kept between frames: each change of what they show must reach the screen.
        using var rig = new AdsRig(sequencer: false);
        rig.Fill(AdSimSettings.AdMob, 1f);
        GameContent.Register(rig.World);
        rig.World.LoadSceneNow(BootSceneBuilder.StatusScene);
        var boot = rig.World.FindObjectOfType<BootScreen>()!;
        rig.RunUntil(() => boot.reader!.State == ReaderState.Applied, "the configuration");
        var s = AdsSequence.instance!;
        // The baseline: no walk has run yet, so the "Last walk tried" line must be absent and not
        // merely empty.
        var before = Lines(rig.World);
        Assert.Contains("Fetch: Applied", before);
        Assert.Contains("On screen: nothing", before);
        Assert.DoesNotContain(before, t => t.StartsWith("Last walk tried"));

        // An ad on screen, the walk that found it and the sequencer's position in its list.
        ClickAt(rig.World, ButtonRect(rig.World, "Interstitial 0").center);
        var shown = Lines(rig.World);
        Assert.Contains("On screen: AdMob Interstitial", shown);
        Assert.Contains(shown, t => t.StartsWith("Last walk tried: ADMOBINTERSTITIAL"));
        Assert.Contains(shown, t => t.StartsWith("0 main menu: ") && t.EndsWith($"(last stop {s.Sub_scene[0]})"));

        // An identifier changed in place; a list emptied in place, then replaced by another.
        s.AdIdList.VideoadsAppID = "changed-app";
        // Nothing tells the screen about this assignment; the next frame has to notice the new
        // value by itself.
        Assert.Contains("VideoadsAppID: changed-app", Lines(rig.World));
        // Clear keeps the same list object, so comparing references would miss it; the assignment
        // after it covers the opposite case, a new object with one entry.
        s.scenesArray[1].interstialScene.interstitialAndVideoDetails!.Clear();
        Assert.Contains("1 success: (empty)", Lines(rig.World));
        s.scenesArray[1].interstialScene.interstitialAndVideoDetails = new List<int> { (int)MyInterstitialAdsMediation.FACEBOOKINTERSTITIAL };
        var changed = Lines(rig.World);
        Assert.Contains("1 success: FACEBOOKINTERSTITIAL", changed);
        // With no change in between, a second drawing must give the same lines in the same order.
        Assert.Equal(Lines(rig.World), changed);
    }

    /// <summary>
    /// The caption and the scene name are separate arguments because they can differ, as "Main
    /// menu" and "MainMenu" do.
    /// </summary>
    [Theory]
    [InlineData("Developer", "Developer")]
    [InlineData("Main menu", "MainMenu")]
    public void Status_screen_leads_back_to_the_developer_list_and_the_main_menu(string button, string scene)
    {
        using var rig = new AdsRig(sequencer: false);
        GameContent.Register(rig.World);
        rig.World.LoadSceneNow(BootSceneBuilder.StatusScene);
        ClickAt(rig.World, ButtonRect(rig.World, button).center);
        // One more frame before the scene name is read, so that a switch requested by the click
        // can take effect.
        rig.World.Frame(AdsRig.Frame);
        Assert.Equal(scene, rig.World.CurrentScene!.Name);
    }

    [Fact]
    public void A_slow_configuration_does_not_hold_up_the_main_menu_and_completes_behind_it()
    {
        // Accepts the request but never sends an answer, so only the timeout can end the fetch.
        using var server = new LoopbackHttpServer(_ => LoopbackResponse.Silent());
        using var rig = new AdsRig(sequencer: false);
        rig.Platform.HostOverride = server.Host;
        // The timeout counts real time, while Run advances frame time without pauses. Both runs
        // below have to finish within these 400 ms for the reader to be still Waiting behind the
        // menu.
        rig.Platform.UseTimeout(TimeSpan.FromMilliseconds(400));
        GameContent.Register(rig.World);
        rig.World.LoadSceneNow(GameContent.BootScene);
        var reader = rig.World.FindObjectOfType<Reader>()!;
        // Ends half a second of frame time before the boot screen's limit, still in the boot
        // scene; the next 0.6 s passes the limit by 0.1 s and the main menu must be there.
        rig.Run(BootScreen.MaxWait - 0.5f);
        Assert.Equal(GameContent.BootScene, rig.World.CurrentScene!.Name);
        rig.Run(0.6f);
        Assert.Equal(BootSceneBuilder.MainMenuScene, rig.World.CurrentScene!.Name);
        Assert.Equal(ReaderState.Waiting, reader.State);
        rig.RunUntil(() => reader.State == ReaderState.Fallback, "the fetch to time out behind the menu");
        // Four entries are the fallback list, as opposed to the six that the embedded document
        // gives scene 0, so the count shows which configuration was applied.
        Assert.Equal(4, AdsSequence.instance!.scenesArray[0].interstialScene.interstitialAndVideoDetails!.Count);
    }
}
