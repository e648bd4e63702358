using Velbrano.Game.Menu;

namespace Velbrano.Game.Content.Menu;

/// <summary>
/// The shop's keys: the back key closes an open window, else goes home; left and right (arrow
/// keys, d-pad, a flick of the stick) browse the bikes, as the arrow buttons do, while no window
/// is open. The shop's canvas leaves left and right to this (its navigation uses up, down and Tab).
/// </summary>
public sealed class ShopKeys : Component
{
    public Purchase? shop;
    private int _stickSide;

    protected override void OnFrame()
    {
        if (shop == null) return;
        var input = World.Input;
        if (input.BackPressed)
        {
            if (shop.Cnv_buy is { ActiveSelf: true }) shop.Fun_DontBuy();
            else if (shop.Cnv_notEnough is { ActiveSelf: true }) shop.Fun_WatchLater();
            else shop.Fun_Home();
            return;
        }
        int side = 0;
        if (input.GetKeyDown(Key.Left) || input.GetGamepadButtonDown(GamepadButton.DpadLeft)) side = -1;
        else if (input.GetKeyDown(Key.Right) || input.GetGamepadButtonDown(GamepadButton.DpadRight)) side = 1;
        // The stick browses once per flick: it must come back to the middle before the next.
        float x = input.GetGamepadAxis(GamepadAxis.LeftX);
        int stick = x <= -UISystem.StickThreshold ? -1 : x >= UISystem.StickThreshold ? 1 : 0;
        if (stick != _stickSide && stick != 0 && side == 0) side = stick;
        _stickSide = stick;
        if (side == 0) return;
        // Exactly what a press of the arrow button does, and only when it could be pressed.
        var arrow = (side < 0 ? shop.btn_back : shop.btn_next)?.GetComponent<Button>();
        if (arrow == null || !arrow.Usable) return;
        if (side < 0) shop.Fun_Back();
        else shop.Fun_Next();
        // The focus follows the card's button, so Enter then buys or plays the bike on show.
        FocusCard();
    }

    /// <summary>Focuses the card's usable buy or play button unless another button holds the focus.</summary>
    private void FocusCard()
    {
        var ui = World.UI;
        var buy = shop!.btn_buy?.GetComponent<Button>();
        var play = shop.btn_play?.GetComponent<Button>();
        var selected = ui.Selected;
        if (selected != null && selected.Usable && selected != buy && selected != play) return;
        var card = buy is { Usable: true } ? buy : play;
        if (card is { Usable: true }) ui.Select(card);
    }
}
