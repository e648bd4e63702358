using System.Runtime.InteropServices;
using Velbrano.Engine.Raylib;

namespace Velbrano.Tests.Rendering;

/// <summary>
/// The window opens without the X library's compose table (an empty XCOMPOSEFILE while it
/// opens), and the process's environment is as it was once the window is open: the variable is
/// gone again, and a value set before is kept. Keys still reach the game through that window
/// (the real-key tests in <see cref="Menu.MenuWindowTests"/> press them).
/// </summary>
[Collection("Window")]
public sealed class ComposeTableTests
{
    [DllImport("libc", EntryPoint = "getenv")] private static extern IntPtr GetEnv(string name);
    [DllImport("libc", EntryPoint = "setenv")] private static extern int SetEnv(string name, string value, int overwrite);
    [DllImport("libc", EntryPoint = "unsetenv")] private static extern int UnsetEnv(string name);

    private static string? Native(string name) => Marshal.PtrToStringUTF8(GetEnv(name));

    [WindowTheory]
    [InlineData(null)]
    [InlineData("/tmp/velbrano-players-own-compose")]
    public void Opening_the_window_leaves_the_compose_setting_as_it_was(string? before)
    {
        if (!OperatingSystem.IsLinux()) return;
        string? outside = Native("XCOMPOSEFILE");
        try
        {
            if (before == null) UnsetEnv("XCOMPOSEFILE"); else SetEnv("XCOMPOSEFILE", before, 1);
            using var world = new World(new WorldOptions { Log = new Log(console: false), Seed = 1 });
            using (var host = new RaylibHost(world, new WindowOptions { VSync = false, Audio = false, Frames = 1 }))
            {
                Assert.True(host.Open());
                Assert.Equal(before, Native("XCOMPOSEFILE"));
            }
            Assert.Equal(before, Native("XCOMPOSEFILE"));
        }
        finally
        {
            if (outside == null) UnsetEnv("XCOMPOSEFILE"); else SetEnv("XCOMPOSEFILE", outside, 1);
        }
    }
}
