using System.Runtime.CompilerServices;
using BenchmarkDotNet.Running;
using Velbrano.Benchmarks;

// "quick NAME" prints one line per figure in seconds; "bare-window" is the start-up benchmark's
// reference child (a bare raylib window and one frame); "level-screenshots" saves the README's
// level pictures; "scale-screenshots" the riding picture at full, automatic and half 3D
// resolution; "memory-child" one process of the memory benchmark; "navigation-screenshots" the
// chaser's; anything else goes to BenchmarkDotNet.
if (args.Length >= 1 && args[0] == BareWindow.Argument) return BareWindow.Run();
if (args.Length >= 1 && args[0] == LevelScreenshots.Argument) return LevelScreenshots.Run();
if (args.Length >= 1 && args[0] == LevelScreenshots.ScalesArgument) return LevelScreenshots.RunScales();
if (args.Length >= 2 && args[0] == LevelScreenshots.ShadowsArgument) return LevelScreenshots.RunShadows(args[1]);
if (args.Length >= 1 && args[0] == NavigationScreenshots.Argument) return NavigationScreenshots.Run();
if (args.Length >= 1 && args[0] == SightFadeScreenshots.Argument) return SightFadeScreenshots.Run(args);
if (args.Length >= 1 && args[0] == GhostScreenshots.Argument) return GhostScreenshots.Run();
if (args.Length >= 2 && args[0] == SettingsLockHolder.Argument) return SettingsLockHolder.Run(args[1]);
if (args.Length >= 3 && args[0] == QuickMemory.ChildArgument) return QuickMemory.RunChild(args[1], int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture));
if (args.Length >= 1 && args[0] == "quick")
{
    return QuickRunner.Run(args.Skip(1).ToArray());
}
return Suites.Run(args);

internal static class Suites
{
    // Kept out of the entry point so that the start-up child never loads BenchmarkDotNet.
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int Run(string[] args)
    {
        BenchmarkSwitcher.FromAssembly(typeof(QuickRunner).Assembly).Run(args);
        return 0;
    }
}
