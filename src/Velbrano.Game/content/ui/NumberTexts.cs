using System.Globalization;

namespace Velbrano.Game.Content.Ui;

/// <summary>
/// The texts of a whole-number readout (a clock, a distance), each made once and kept: a HUD line
/// that follows a changing number allocates only the first time a value shows, and not at all
/// for the values formatted up front with <see cref="Prepare"/> while a scene loads. Values
/// outside 0 to <see cref="Count"/> - 1 are formatted on every call. The shared tables below
/// serve every world of the process: two threads that ask for the same new value at once both
/// format it and one of the equal texts is kept, so no lock is needed.
/// </summary>
public sealed class NumberTexts
{
    private readonly string?[] _made;
    private readonly Func<int, string> _format;

    public NumberTexts(int count, Func<int, string> format)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentNullException.ThrowIfNull(format);
        _made = new string?[count];
        _format = format;
    }

    /// <summary>How many values, from 0 up, are kept.</summary>
    public int Count => _made.Length;

    /// <summary>The text of <paramref name="value"/>.</summary>
    public string Get(int value) =>
        (uint)value < (uint)_made.Length ? _made[value] ??= _format(value) : _format(value);

    /// <summary>Makes the texts of 0 to <paramref name="upTo"/> now, so a readout that later counts through them allocates nothing.</summary>
    public void Prepare(int upTo)
    {
        int last = Math.Min(upTo, _made.Length - 1);
        for (int v = 0; v <= last; v++) _made[v] ??= _format(v);
    }

    /// <summary>Whole seconds as "mm:ss", up to 99:59.</summary>
    public static readonly NumberTexts Clock = new(100 * 60, s =>
        (s / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture));

    /// <summary>A distance in whole metres, "12 m", up to 10 km.</summary>
    public static readonly NumberTexts Metres = new(10_001, m => m.ToString(CultureInfo.InvariantCulture) + " m");
}
