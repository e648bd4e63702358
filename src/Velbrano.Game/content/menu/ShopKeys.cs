using Velbrano.Game.Menu;

namespace Velbrano.Game.Content;

/// <summary>The shop's back key: closes an open window, else goes home.</summary>
public sealed class ShopKeys : Component
{
    public Purchase? shop;

    protected override void OnFrame()
    {
        if (shop == null || !World.Input.BackPressed) return;
        if (shop.Cnv_buy is { ActiveSelf: true }) shop.Fun_DontBuy();
        else if (shop.Cnv_notEnough is { ActiveSelf: true }) shop.Fun_WatchLater();
        else shop.Fun_Home();
    }
}
