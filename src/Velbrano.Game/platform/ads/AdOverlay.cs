using Velbrano.Game.Platform;
using Velbrano.Game.Content;

namespace Velbrano.Game.Platform.Ads;

/// <summary>
/// Puts the simulated networks' ads on screen and lets the player (or the simulated viewer)
/// end them: an interstitial covers the window, names its network and offers Close after 2 s;
/// a rewarded video shows a 5 s progress bar with Skip, and Close once it has run; banners are
/// strips at their positions. It lives on the ad sequencer's object, so it survives scene loads.
/// While a full-screen ad shows the world is suspended and this overlay is what runs: its buttons
/// and the back key (Close when offered, swallowed before) still work.
/// </summary>
public sealed class AdOverlay : Component
{
    private static readonly GuiStyle Title = new() { FontSize = 44, Bold = true, Alignment = TextAnchor.MiddleCenter };
    private static readonly GuiStyle Sub = new() { FontSize = 20, Alignment = TextAnchor.MiddleCenter, TextColor = new Color(0.8f, 0.84f, 0.9f) };
    private static readonly GuiStyle Small = new() { FontSize = 16, Alignment = TextAnchor.MiddleCenter, TextColor = new Color(0.7f, 0.74f, 0.8f) };
    private static readonly GuiStyle Badge = new() { FontSize = 14, Bold = true, Alignment = TextAnchor.MiddleCenter, TextColor = Color.Black, Background = new Color(1f, 0.8f, 0.2f) };
    private static readonly GuiStyle ButtonText = new() { FontSize = 20, Bold = true, Alignment = TextAnchor.MiddleCenter };
    private static readonly GuiStyle BannerText = new() { FontSize = 16, Alignment = TextAnchor.MiddleLeft, TextColor = new Color(0.1f, 0.12f, 0.16f), Bold = true };

    private AdPresenter Presenter => AdPlatform.For(World).Sdks.Presenter;

    private readonly SceneWatch _watch = new();

    /// <summary>A full-screen ad suspends the world; its overlay keeps running to be watched and closed.</summary>
    public override bool RunsWhileSuspended => true;

    protected override void OnFrame()
    {
        var presenter = Presenter;
        // The back key belongs to the ad while one shows: Close when offered, otherwise nothing.
        // The world stays suspended through this frame, so the scene never sees the key.
        if (presenter.Current != null && World.Input.BackPressed) presenter.Back();
        presenter.Update(Time.UnscaledDelta);
    }

    // Drawn after the scenes loaded later: a fresh copy joins the end of the GUI order.
    protected override void OnLateFrame()
    {
        if (!_watch.SceneChanged(World)) return;
        Object.AddComponent<AdOverlay>();
        World.Destroy(this);
    }

    private readonly List<SimBanner> _banners = new();

    // The video's countdown in tenths of a second, each text made once.
    private static readonly NumberTexts SecondsLeft = new((int)(AdSession.VideoLength * 10) + 1, t => $"{t / 10f:0.0} s left");

    protected override void OnGui()
    {
        var gui = World.Gui;
        var presenter = Presenter;
        presenter.CopyBanners(_banners);
        foreach (var banner in _banners) if (banner.IsVisible) DrawBanner(gui, banner);
        _banners.Clear();
        var s = presenter.Current;
        if (s == null) return;
        if (s.Format == AdFormat.Rewarded) DrawRewarded(gui, presenter, s);
        else DrawInterstitial(gui, presenter, s);
    }

    private static Color Accent(SimNetwork n) => n.Key switch
    {
        AdSimSettings.AdMob => new Color(0.26f, 0.52f, 0.96f),
        AdSimSettings.Facebook => new Color(0.23f, 0.35f, 0.6f),
        AdSimSettings.AppLovin => new Color(0.1f, 0.65f, 0.55f),
        _ => new Color(0.55f, 0.3f, 0.85f),
    };

    private static void Backdrop(Gui gui, SimFullScreenAd ad, out Rect card)
    {
        float w = gui.ScreenWidth, h = gui.ScreenHeight;
        gui.Box(new Rect(0, 0, w, h), new Color(0.02f, 0.03f, 0.05f, 0.96f));
        float cw = MathF.Min(720, w - 40), ch = MathF.Min(420, h - 40);
        card = new Rect((w - cw) / 2, (h - ch) / 2, cw, ch);
        gui.Box(card, new Color(0.1f, 0.12f, 0.17f));
        gui.Box(new Rect(card.x, card.y, card.width, 8), Accent(ad.Network));
        if (ad.TestMode) gui.Label(new Rect(card.x + 16, card.y + 22, 96, 24), "TEST AD", Badge);
    }

    private static void DrawInterstitial(Gui gui, AdPresenter presenter, AdSession s)
    {
        Backdrop(gui, s.Ad, out var card);
        gui.Label(new Rect(card.x, card.y + 90, card.width, 60), s.Ad.Network.DisplayName, Title);
        gui.Label(new Rect(card.x, card.y + 160, card.width, 30), "Interstitial ad", Sub);
        gui.Label(new Rect(card.x, card.y + 195, card.width, 24), "Unit " + (s.Ad.UnitId ?? "?"), Small);
        if (gui.Button(new Rect(card.x + card.width / 2 - 90, card.y + card.height - 150, 180, 44), "Learn more", ButtonText)) presenter.Click();
        var close = new Rect(card.xMax - 150, card.y + 20, 130, 40);
        if (s.CanClose)
        {
            if (gui.Button(close, "Close ✕", ButtonText)) presenter.Close();
        }
        else
        {
            gui.Label(close, $"Close in {MathF.Max(0f, AdSession.CloseDelay - s.Elapsed):0.0} s", Small);
        }
    }

    private static void DrawRewarded(Gui gui, AdPresenter presenter, AdSession s)
    {
        Backdrop(gui, s.Ad, out var card);
        gui.Label(new Rect(card.x, card.y + 70, card.width, 60), s.Ad.Network.DisplayName, Title);
        gui.Label(new Rect(card.x, card.y + 140, card.width, 30), "Rewarded video: watch to the end for your reward", Sub);
        var bar = new Rect(card.x + 60, card.y + 220, card.width - 120, 22);
        gui.Box(bar, new Color(0.2f, 0.22f, 0.28f));
        gui.Box(new Rect(bar.x, bar.y, bar.width * s.Progress, bar.height), Accent(s.Ad.Network));
        float left = MathF.Max(0f, AdSession.VideoLength - s.Elapsed);
        gui.Label(new Rect(bar.x, bar.yMax + 8, bar.width, 24), left > 0 ? SecondsLeft.Get((int)MathF.Round(left * 10f)) : "Reward earned", Small);
        float by = card.yMax - 80;
        if (gui.Button(new Rect(card.x + card.width / 2 - 200, by, 180, 48), "Skip", ButtonText)) presenter.Skip();
        if (s.CanClose)
        {
            if (gui.Button(new Rect(card.x + card.width / 2 + 20, by, 180, 48), "Close", ButtonText)) presenter.Close();
        }
        else
        {
            gui.Label(new Rect(card.x + card.width / 2 + 20, by, 180, 48), "Close after the video", Small);
        }
    }

    private static void DrawBanner(Gui gui, SimBanner b)
    {
        Rect r = b.Size.Smart ? new Rect(0, 0, gui.ScreenWidth, b.Size.Height) : new Rect(b.X, b.Y, b.Size.Width, b.Size.Height);
        if (b.AtTop && !b.Size.Smart) r = r with { y = 0 };
        gui.Box(r, new Color(0.95f, 0.96f, 0.98f));
        gui.Box(new Rect(r.x, r.y, 6, r.height), Accent(b.Network));
        gui.Label(new Rect(r.x + 14, r.y, r.width - 20, r.height), b.Caption, BannerText);
    }
}
