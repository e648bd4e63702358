namespace Velbrano.Engine;

public sealed partial class World
{
    // The world whose frame, GUI pass, end of frame or scene load runs on this thread right now.
    [ThreadStatic] private static World? t_running;
    // The world made or driven last in this flow of execution: it follows awaits and tasks, and
    // one test's flow never sees another's.
    private static readonly AsyncLocal<World?> s_last = new();

    /// <summary>
    /// The world that static access points of the game (a level controller's <c>ins</c>, a shop's
    /// choice) read and write, chosen one way: the world whose <see cref="Update"/>,
    /// <see cref="RunGui"/>, <see cref="EndFrame"/> or <see cref="LoadSceneNow"/> is running on
    /// this thread; otherwise the world made or driven last in this flow of execution (the thread
    /// and the tasks it starts, across awaits); null when none was. Two worlds driven in two flows
    /// (two tests in parallel) never see each other's. A frame of a world made inside another's
    /// frame sees its own world and hands back to the outer one when it ends.
    /// </summary>
    public static World? Current => t_running ?? s_last.Value;

    /// <summary>Makes this world <see cref="Current"/> for this flow (a tool driving a world it did not make last).</summary>
    public void MakeCurrent()
    {
        // Written only on a change: an unchanged value costs nothing, so a frame stays free of allocation.
        if (!ReferenceEquals(s_last.Value, this)) s_last.Value = this;
    }

    /// <summary>This world runs on this thread until the scope ends; the world that ran before it runs again after.</summary>
    private RunScope Running()
    {
        var outer = t_running;
        t_running = this;
        MakeCurrent();
        return new RunScope(outer);
    }

    private readonly struct RunScope(World? outer) : IDisposable
    {
        public void Dispose() => t_running = outer;
    }
}
