using Velbrano.Game.Menu;

namespace Velbrano.Game.Content.Menu;

/// <summary>The shop's texts that follow its state: the bike's name and status, and the two windows' lines.</summary>
public sealed class ShopCard : Component
{
    public Purchase? shop;
    public Text? name, status, confirmText, shortText, videoHint;
    public Image? priceCoin;
    public Button? watch;
    public Canvas? screen;

    protected override void OnFrame()
    {
        if (shop == null) return;
        // The button that starts a keyboard player off: play for an owned bike, else buy.
        if (screen != null)
            screen.DefaultSelection = (shop.btn_buy is { ActiveSelf: true } ? shop.btn_buy : shop.btn_play)?.GetComponent<Button>();
        int i = Purchase.nextVal;
        var bikes = Bikes.All;
        int price = i < shop.heliPrice.Length ? shop.heliPrice[i] : 0;
        bool owned = i == 0 || shop.BuyHeli == 1;
        if (name != null) name.text = i < bikes.Count ? bikes[i].Title : "";
        if (status != null) status.text = shop.Notice ?? (i == 0 ? "Free to ride" : owned ? "Owned" : "Locked");
        if (shop.txtPrice != null) shop.txtPrice.Object.SetActive(!owned);
        if (priceCoin != null) priceCoin.Object.SetActive(!owned);
        int coins = GlobalValue.SavedCoins;
        string title = i < bikes.Count ? bikes[i].Title : "this bike";
        // The two windows' lines are formatted only when the bike, its price or the balance change.
        if (!_linesShown || !ReferenceEquals(title, _shownTitle) || price != _shownPrice || coins != _shownCoins)
        {
            (_linesShown, _shownTitle, _shownPrice, _shownCoins) = (true, title, price, coins);
            _confirmLine = $"The {title} costs {price:N0} coins. You have {coins:N0}.";
            _shortLine = $"The {title} costs {price:N0} coins; you need {Math.Max(0, price - coins):N0} more. Watch a video to unlock it now.";
        }
        if (confirmText != null) confirmText.text = _confirmLine;
        if (shortText != null) shortText.text = _shortLine;
        if (videoHint != null && watch != null) videoHint.text = watch.Interactable ? "" : "No video ready yet…";
    }

    private bool _linesShown;
    private string? _shownTitle;
    private int _shownPrice, _shownCoins;
    private string _confirmLine = "", _shortLine = "";
}
