namespace Velbrano.Tests.UI;

/// <summary>A window over play keeps the keyboard and gamepad while the riding controls have suspended navigation.</summary>
public sealed class ModalNavigationTests
{
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_modal_window_navigates_while_navigation_is_suspended(bool modal, bool navigates)
    {
        using var ui = new UiFixture();
        var window = ui.AddCanvas("window", sortOrder: 10);
        window.Modal = modal;
        var ok = ui.AddButton("ok", 100, 100, parent: window.Node);
        int clicks = 0;
        ok.onClick.AddListener(() => clicks++);
        ui.UI.SuspendNavigation(); // the riding controls are up
        ui.Frame();
        ui.Tap(Key.Tab);
        ui.Tap(Key.Enter);
        Assert.Equal(navigates ? ok : null, ui.UI.Selected);
        Assert.Equal(navigates ? 1 : 0, clicks);

        // Closed, the window gives the keys back to riding.
        window.Enabled = false;
        ui.Frame();
        ui.Tap(Key.Tab);
        Assert.Null(ui.UI.Selected);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_focused_button_that_hides_itself_hands_the_focus_to_its_window(bool withDefault)
    {
        // The instruction's "Show me the way" hides itself when pressed: Enter must still start the ride.
        using var ui = new UiFixture();
        var window = ui.AddCanvas("window", sortOrder: 10);
        var ride = ui.AddButton("ride", 100, 100, parent: window.Node);
        var guide = ui.AddButton("guide", 100, 200, parent: window.Node);
        if (withDefault) window.DefaultSelection = ride;
        int rides = 0;
        ride.onClick.AddListener(() => rides++);
        guide.onClick.AddListener(() => guide.Object.SetActive(false));
        ui.Frame();
        if (!withDefault) ui.Tap(Key.Tab);
        Assert.Same(ride, ui.UI.Selected);
        ui.Tap(Key.Down);
        Assert.Same(guide, ui.UI.Selected);
        ui.Tap(Key.Enter);
        ui.Frame();
        Assert.Same(ride, ui.UI.Selected);
        ui.Tap(Key.Enter);
        Assert.Equal(1, rides);
    }
}
