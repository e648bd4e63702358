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
}
