using Velbrano.Game.Menu;

namespace Velbrano.Game.Content.Menu;

/// <summary>
/// The bike shop "InAppPurchase": the five bikes on the turning stand in the levels' bike order,
/// arrows to browse, the price and the coin balance, buy or play, the confirmation and
/// not-enough windows (the latter with a rewarded video that unlocks the bike), home and rate us.
/// </summary>
public static class ShopSceneBuilder
{
    public const string SceneName = "InAppPurchase";

    /// <summary>
    /// The price in coins of each bike, by its name. Level successes pay 122 to 245 coins, so with
    /// the starting coins a new player can buy the dirt bike or the cruiser at once, the sports
    /// bike after about eight levels and the police bike within the first hour.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, int> PriceOf = new Dictionary<string, int>
    {
        [Bikes.Road] = 0,
        [Bikes.Dirt] = 300,
        [Bikes.Cruiser] = 600,
        [Bikes.Sports] = 1500,
        [Bikes.PoliceBike] = 2400,
    };

    /// <summary>The prices in the shop's order (the order of <see cref="Bikes.All"/>), checked against the bikes.</summary>
    public static IReadOnlyList<int> Prices { get; } = PricesInShopOrder(Bikes.All, PriceOf);

    /// <summary>
    /// The price of every bike of <paramref name="bikes"/>, in their order; a bike without a price,
    /// or a price for a bike the game does not have, is refused with an error naming it.
    /// </summary>
    public static int[] PricesInShopOrder(IReadOnlyList<BikeTuning> bikes, IReadOnlyDictionary<string, int> prices)
    {
        var missing = bikes.Where(b => !prices.ContainsKey(b.Name)).Select(b => b.Name).ToList();
        if (missing.Count > 0) throw new InvalidOperationException($"The shop has no price for {string.Join(", ", missing)}.");
        var unknown = prices.Keys.Where(n => bikes.All(b => b.Name != n)).ToList();
        if (unknown.Count > 0) throw new InvalidOperationException($"The shop prices {string.Join(", ", unknown)}, which is not one of the bikes.");
        var negative = prices.Where(p => p.Value < 0).Select(p => p.Key).ToList();
        if (negative.Count > 0) throw new InvalidOperationException($"The shop's price of {string.Join(", ", negative)} is below zero.");
        return bikes.Select(b => prices[b.Name]).ToArray();
    }

    public static void Register(World world)
    {
        // The check lets Register be called again for the same world without adding the scene a
        // second time.
        if (!world.Scenes.Contains(SceneName)) world.Scenes.Add(SceneName, Build);
    }

    public static void Build(World world)
    {
        var showroom = Showroom.Build(world, Bikes.All, Vector3.Zero, new Vector3(0f, 1.55f, -4.6f), new Vector3(0f, 0.62f, 0f));
        var shopObj = world.CreateObject("Shop");
        var shop = shopObj.AddComponent<Purchase>();
        AdButtons.ReloadRewarded(shopObj);
        shopObj.AddComponent<ShopKeys>().shop = shop;
        shop.players = showroom.Bikes;
        shop.heliPrice = Prices.ToArray();
        shop.stand = showroom.Stand;

        var screen = UiStyle.CreateCanvas(world, "ShopCanvas");
        screen.HorizontalNavigation = false; // ← and → browse the bikes (ShopKeys)
        var titleBack = UiStyle.Window(screen.Node, "TitlePanel", null);
        titleBack.Panel.Place(new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(520, 76), new Vector2(0.5f, 0));
        var title = UiStyle.Label(titleBack.Panel.Object.Node, "Title", "Choose your bike", UiStyle.TitleSize * 0.85f);
        title.Stretch(12, 0, 12, 0);
        var home = UiStyle.Button(screen.Node, "Home", "Home", ButtonKind.Secondary, "home", shop.Fun_Home, width: 200f);
        home.Place(new Vector2(0, 0), new Vector2(24, 20), new Vector2(200, UiStyle.ButtonHeight));
        shop.btn_home = home.Object;
        var coins = UiStyle.Coins(screen.Node, "Coins");
        shop._totalScore = coins.Amount;

        var back = UiStyle.Button(screen.Node, "Previous", "", ButtonKind.Secondary, "arrow_left", shop.Fun_Back, width: 96f);
        back.Place(new Vector2(0, 0.5f), new Vector2(40, -20), new Vector2(96, 96), new Vector2(0, 0.5f));
        shop.btn_back = back.Object;
        var next = UiStyle.Button(screen.Node, "Next", "", ButtonKind.Secondary, "arrow_right", shop.Fun_Next, width: 96f);
        next.Place(new Vector2(1, 0.5f), new Vector2(-40, -20), new Vector2(96, 96), new Vector2(1, 0.5f));
        shop.btn_next = next.Object;
        foreach (var arrow in new[] { back, next })
        {
            var icon = arrow.Object.Node.Children[0].Object.GetComponent<Image>()!;
            icon.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(48, 48));
            arrow.LabelLeftInset = 0;
        }

        // The bike's card at the bottom: name, price or status, buy or play.
        var card = UiStyle.Window(screen.Node, "BikeCard", null);
        card.Panel.Place(new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(620, 170), new Vector2(0.5f, 1));
        var info = card.Panel.Object.AddComponent<ShopCard>();
        info.shop = shop;
        info.screen = screen;
        info.name = UiStyle.Label(card.Body.Node, "BikeName", "", UiStyle.HeadingSize, UiStyle.LightText, TextAnchor.MiddleLeft);
        info.name.Place(new Vector2(0, 0), Vector2.Zero, new Vector2(300, 40));
        info.status = UiStyle.Label(card.Body.Node, "Status", "", UiStyle.BodySize, UiStyle.MutedText, TextAnchor.MiddleLeft);
        info.status.Place(new Vector2(0, 0), new Vector2(0, 44), new Vector2(300, 32));
        var priceCoin = world.CreateObject("PriceCoin", card.Body.Node).AddComponent<Image>();
        priceCoin.Sprite = UiStyle.GetSprite("coin");
        priceCoin.Fill = ImageFill.PreserveAspect;
        priceCoin.Place(new Vector2(0, 1), new Vector2(0, 0), new Vector2(34, 34), new Vector2(0, 1));
        info.priceCoin = priceCoin;
        shop.txtPrice = UiStyle.Label(card.Body.Node, "Price", "0", UiStyle.HeadingSize, UiStyle.PrimaryColor, TextAnchor.MiddleLeft);
        shop.txtPrice.Place(new Vector2(0, 1), new Vector2(42, 2), new Vector2(200, 38), new Vector2(0, 1));
        var buy = UiStyle.Button(card.Body.Node, "Buy", "Buy", ButtonKind.Primary, "coin", shop.Fun_show, width: 250f);
        buy.Place(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(250, UiStyle.ButtonHeight + 8), new Vector2(1, 0.5f));
        shop.btn_buy = buy.Object;
        var play = UiStyle.Button(card.Body.Node, "Play", "Play", ButtonKind.Primary, "play", shop.Fun_PlayLevel, width: 250f);
        play.Place(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(250, UiStyle.ButtonHeight + 8), new Vector2(1, 0.5f));
        shop.btn_play = play.Object;
        // Bike 0 is owned: a keyboard player starts on Play (ShopCard follows the bike on show).
        screen.DefaultSelection = play.Object.GetComponent<Button>();

        var rate = UiStyle.Button(screen.Node, "RateUs", "Rate us", ButtonKind.Secondary, "star", shop.rateUrl, width: 200f);
        rate.Place(new Vector2(1, 1), new Vector2(-24, -20), new Vector2(200, UiStyle.ButtonHeight), new Vector2(1, 1));
        shop.btn_rateus = rate.Object;
        var hint = UiStyle.Label(screen.Node, "Hint", "← → choose · Enter buy or play · Esc home", UiStyle.SmallSize, UiStyle.MutedText);
        hint.Place(new Vector2(0, 1), new Vector2(24, -30), new Vector2(300, 28), new Vector2(0, 1));
        hint.Alignment = TextAnchor.MiddleLeft;

        // ---- the confirmation
        var confirm = UiStyle.CreateDialog(world, "BuyWindow", "Buy this bike?", new Vector2(660, 330), 20, UiStyle.PrimaryColor);
        var confirmText = UiStyle.Label(confirm.Window.Body.Node, "Text", "", UiStyle.BodySize);
        confirmText.WordWrap = true;
        confirmText.Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(600, 80), new Vector2(0.5f, 0));
        info.confirmText = confirmText;
        var yes = UiStyle.Button(confirm.Window.Body.Node, "ConfirmBuy", "Buy", ButtonKind.Primary, "coin", shop.Fun_Buy);
        var no = UiStyle.Button(confirm.Window.Body.Node, "DontBuy", "Not now", ButtonKind.Secondary, "close", shop.Fun_DontBuy);
        UiStyle.ButtonRow(new[] { yes, no }, 0.78f, 250f);
        confirm.Canvas.DefaultSelection = yes;
        shop.Cnv_buy = confirm.Canvas.Object;

        // ---- not enough coins: a rewarded video unlocks the bike
        var short_ = UiStyle.CreateDialog(world, "NotEnoughWindow", "Not enough coins", new Vector2(700, 360), 20, UiStyle.DangerColor);
        var shortText = UiStyle.Label(short_.Window.Body.Node, "Text", "", UiStyle.BodySize);
        shortText.WordWrap = true;
        shortText.Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(640, 90), new Vector2(0.5f, 0));
        info.shortText = shortText;
        var watch = UiStyle.Button(short_.Window.Body.Node, "WatchVideo", "Watch video", ButtonKind.Primary, "video");
        AdButtons.Rewarded(watch);
        var later = UiStyle.Button(short_.Window.Body.Node, "Later", "Later", ButtonKind.Secondary, "timer", shop.Fun_WatchLater);
        UiStyle.ButtonRow(new[] { watch, later }, 0.7f, 270f);
        short_.Canvas.DefaultSelection = later;
        shop.Cnv_notEnough = short_.Canvas.Object;
        info.videoHint = UiStyle.Label(short_.Window.Body.Node, "VideoHint", "", UiStyle.SmallSize, UiStyle.MutedText);
        info.videoHint.Place(new Vector2(0.5f, 0.7f), new Vector2(-147, 48), new Vector2(270, 24));
        info.watch = watch;

        // Bike 0 is playable from the start.
        buy.Object.SetActive(false);
        confirm.Canvas.Object.SetActive(false);
        short_.Canvas.Object.SetActive(false);
    }
}
