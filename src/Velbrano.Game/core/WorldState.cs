namespace Velbrano.Game.Core;

/// <summary>
/// Where the game's static access points keep their values: in a service of the current world
/// (<see cref="World.Current"/>: the world whose frame or scene load is running, else the one made
/// or driven last in this flow). So <c>gameplay.ins</c> or <c>Purchase.nextVal</c> read the same
/// name and type as ever, a new world starts from the start values, and two worlds (two tests in
/// parallel) never share them.
/// <code>
/// private sealed class Shared { public int nextVal; }
/// public static int nextVal { get => WorldState.Of&lt;Shared&gt;().nextVal; set => WorldState.Of&lt;Shared&gt;().nextVal = value; }
/// </code>
/// </summary>
public static class WorldState
{
    /// <summary>
    /// The current world's <typeparamref name="T"/>. With no world at all a fresh one is returned
    /// each time: it reads the start values, and what is written to it is dropped.
    /// </summary>
    public static T Of<T>() where T : class, new() => World.Current?.Service<T>() ?? new T();
}
