using System.Runtime.CompilerServices;

namespace Velbrano.Tests;

/// <summary>
/// The test classes run in parallel, and many of them hold a worker thread while they wait (a
/// loopback server's handler, a settings write, a network's answer). The pool would add threads
/// only one every half second once its floor is taken, and a test that waits on a worker in real
/// time would wait for the pool instead: the floor starts high enough for the suite.
/// </summary>
internal static class ThreadPoolStart
{
    [ModuleInitializer]
    internal static void Raise()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
    }
}
