using System.Diagnostics;

namespace Velbrano.Tests.Engine;

/// <summary>What a run of the game's executable left: its exit code and what it printed.</summary>
public sealed record GameRun(int ExitCode, string Out, string Err)
{
    public string All => Out + Err;
    public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Out}\n--- stderr\n{Err}";
}

/// <summary>Runs the real game executable in a process of its own, as a player's shell would.</summary>
public static class GameProcess
{
    public static string Executable => Path.Combine(AppContext.BaseDirectory, "Velbrano.dll");

    /// <summary>Starts the game with these arguments (and environment changes: a null value removes the variable).</summary>
    public static Process Start(IEnumerable<string> args, IDictionary<string, string?>? env = null, string? workingDirectory = null)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add(Executable);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null)
            foreach (var (k, v) in env)
            {
                if (v == null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        return Process.Start(psi)!;
    }

    /// <summary>Runs the game to its end (killed after <paramref name="timeoutSeconds"/>, which fails the test).</summary>
    public static GameRun Run(IEnumerable<string> args, IDictionary<string, string?>? env = null, string? workingDirectory = null, double timeoutSeconds = 60)
    {
        using var p = Start(args, env, workingDirectory);
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            p.Kill(entireProcessTree: true);
            throw new Xunit.Sdk.XunitException($"The game did not end within {timeoutSeconds} s: {string.Join(' ', args)}");
        }
        p.WaitForExit();
        return new GameRun(p.ExitCode, output.Result, error.Result);
    }
}
