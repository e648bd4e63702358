using BenchmarkDotNet.Running;
using Velbrano.Benchmarks;

// "quick NAME" prints one line per figure in seconds; anything else goes to BenchmarkDotNet.
if (args.Length >= 1 && args[0] == "quick")
{
    return QuickRunner.Run(args.Skip(1).ToArray());
}
BenchmarkSwitcher.FromAssembly(typeof(QuickRunner).Assembly).Run(args);
return 0;
