/*
 * Checks that the key map pairs each engine key with its own window key, and that raw trigger
 * readings become a value from 0 to 1.
 */
using Velbrano.Engine.Raylib;

namespace Velbrano.Tests.UI;

public class RaylibInputTests
{
    [Fact]
    public void Every_engine_key_maps_to_exactly_one_distinct_window_key()
    {
        var map = RaylibInput.KeyMap;
        var engineKeys = Enum.GetValues<Key>().Where(k => k is > Key.None and < Key.Count).ToArray();
        // Both sides are sorted, so table order is free but a missing or repeated engine key
        // fails.
        Assert.Equal(engineKeys.OrderBy(k => k), map.Select(m => m.key).OrderBy(k => k));
        Assert.Equal(map.Length, map.Select(m => m.raylib).Distinct().Count());
        // Spot checks where names differ between the two tables.
        Assert.Contains((Key.Digit7, Raylib_cs.KeyboardKey.Seven), map);
        Assert.Contains((Key.Equals, Raylib_cs.KeyboardKey.Equal), map);
        Assert.Contains((Key.F12, Raylib_cs.KeyboardKey.F12), map);
        Assert.Contains((Key.Z, Raylib_cs.KeyboardKey.Z), map);
    }

    /// <summary>
    /// The rows follow (raw + 1) / 2 held to 0..1, so -1 gives 0, 0 gives 0.5 and 3 stays at 1.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(3f, 1f)]
    [InlineData(-7f, 0f)]
    public void Triggers_become_their_travel_from_zero_to_one(float raw, float expected) =>
        Assert.Equal(expected, RaylibInput.TriggerValue(raw), 5);
}
