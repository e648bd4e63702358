/*
 * Checks how the interstitial gap setting is read: each table row writes one stored value into a
 * test world, then the gap is read twice through the same log and warning set, and both the number
 * used and the warnings raised are compared.
 */
using Velbrano.Game.Platform.Ads;
using Velbrano.Game.Platform;
using Velbrano.Tests.Engine;

namespace Velbrano.Tests.Ads;

public class AdSimSettingsTests
{
    /// <summary>
    /// An int is accepted like a float, so 3600 reads as 3600f. Text, even "3600", and NaN fall
    /// back to the default, while 99,999 is cut to the maximum instead.
    /// </summary>
    public static TheoryData<string, Action<SettingsStore>, float, bool> Gaps => new()
    {
        // what the settings file holds, the gap used, whether a warning says why
        { "nothing", _ => { }, AdSimSettings.DefaultInterstitialGap, false },
        { "a decimal number", s => s.SetFloat(AdSimSettings.InterstitialGap, 12.5f), 12.5f, false },
        { "a whole number", s => s.SetInt(AdSimSettings.InterstitialGap, 3600), 3600f, false },
        { "text", s => s.SetString(AdSimSettings.InterstitialGap, "3600"), AdSimSettings.DefaultInterstitialGap, true },
        { "NaN", s => s.SetFloat(AdSimSettings.InterstitialGap, float.NaN), AdSimSettings.DefaultInterstitialGap, true },
        { "too long a gap", s => s.SetInt(AdSimSettings.InterstitialGap, 99_999), AdSimSettings.MaxInterstitialGap, true },
    };

    [Theory, MemberData(nameof(Gaps))]
    public void A_hand_edited_gap_is_read_as_its_number_or_refused_with_a_warning(string holds, Action<SettingsStore> write, float gap, bool warns)
    {
        using var world = TestWorld.Create();
        write(world.Settings);
        var log = new Log(console: false);
        var warnings = new List<string>();
        log.Logged += (level, m) => { if (level == LogLevel.Warning) warnings.Add(m); };
        // Both reads get this same set, and the count below requires a refused value to warn once
        // across the two.
        var warned = new HashSet<string>();
        Assert.Equal(gap, NetworkProfile.ReadInterstitialGap(world.Settings, log, warned));
        Assert.Equal(gap, NetworkProfile.ReadInterstitialGap(world.Settings, log, warned));
        // Once, not on every ad point, and naming the setting.
        Assert.True(warnings.Count == (warns ? 1 : 0), $"{holds}: warnings [{string.Join(" | ", warnings)}]");
        if (warns) Assert.Contains(AdSimSettings.InterstitialGap, warnings[0]);
    }
}
