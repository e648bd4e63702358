namespace Velbrano.Game.Content.Ui;

/// <summary>
/// The coin balance widget: shows <see cref="Value"/>, refreshed from <see cref="Source"/> every
/// frame when one is set. A widget with a source shows the wallet, so when it appears and when the
/// window gets the focus back it asks the wallet to read the balance back from the file: another
/// game on the same data folder may have spent or earned meanwhile.
/// </summary>
public sealed class CoinBalance : Component
{
    /// <summary>The number text.</summary>
    public Text? Amount;
    /// <summary>Where the balance comes from (read every frame); null to set <see cref="Value"/> by hand.</summary>
    public Func<int>? Source;
    private int _value = int.MinValue;

    /// <summary>The number shown.</summary>
    public int Value
    {
        get => _value;
        set
        {
            if (value == _value) return;
            _value = value;
            if (Amount != null) Amount.text = value.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    protected override void OnFirstRun()
    {
        if (Source == null) return;
        Velbrano.Game.Menu.GlobalValue.Wallet?.Refresh(Velbrano.Game.Menu.GlobalValue.Coins);
        Value = Source();
    }

    protected override void OnFrame()
    {
        if (Source == null) return;
        if (World.Input.WindowFocusGained) Velbrano.Game.Menu.GlobalValue.Wallet?.Refresh(Velbrano.Game.Menu.GlobalValue.Coins);
        Value = Source();
    }
}
