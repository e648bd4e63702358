using System.Reflection;
using Xunit.Sdk;

[assembly: Velbrano.Tests.FailOnUnexpectedLogErrors]

namespace Velbrano.Tests;

/// <summary>
/// Declares log errors a test expects: every error line (a component hook failure is one) that
/// contains one of these pieces of text is allowed; any other error fails the test.
/// <c>[ExpectLogError("Scene 'nowhere' cannot be loaded")]</c> on the test (or its class), or
/// <c>LogCheck.Expect("...")</c> inside it.
/// </summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Class, AllowMultiple = true)]
public sealed class ExpectLogErrorAttribute(params string[] fragments) : Attribute
{
    public string[] Fragments { get; } = fragments;
}

/// <summary>
/// The check of one test: collects the error lines written by any log the test made (or wrote to),
/// from any thread, and fails the test on the ones it did not declare.
/// </summary>
public sealed class LogCheck
{
    private static readonly AsyncLocal<LogCheck?> CurrentCheck = new();
    private readonly object _lock = new();
    private readonly List<string> _expected = new();
    private readonly List<string> _unexpected = new();
    private readonly string _test;
    private readonly LogCheck? _outer;
    private LogWatch? _watch;

    private LogCheck(string test, LogCheck? outer)
    {
        _test = test;
        _outer = outer;
    }

    /// <summary>Allows error lines containing any of these fragments for the rest of the running test.</summary>
    public static void Expect(params string[] fragments)
    {
        var check = CurrentCheck.Value ?? throw new InvalidOperationException("LogCheck.Expect is called outside a test.");
        lock (check._lock) check._expected.AddRange(fragments);
    }

    /// <summary>Starts the check of a test (declared expectations read from its attributes).</summary>
    internal static LogCheck Begin(MethodInfo test)
    {
        var check = new LogCheck($"{test.DeclaringType?.Name}.{test.Name}", CurrentCheck.Value);
        foreach (var a in test.GetCustomAttributes<ExpectLogErrorAttribute>()) check._expected.AddRange(a.Fragments);
        if (test.DeclaringType != null)
            foreach (var a in test.DeclaringType.GetCustomAttributes<ExpectLogErrorAttribute>(inherit: true)) check._expected.AddRange(a.Fragments);
        CurrentCheck.Value = check;
        check._watch = LogWatch.Begin(check.OnLine);
        return check;
    }

    /// <summary>Ends a check; throws naming every error it saw that was not declared.</summary>
    internal static void End(LogCheck? check)
    {
        if (check == null) return;
        if (CurrentCheck.Value == check) CurrentCheck.Value = check._outer;
        check._watch?.Dispose();
        string[] lines;
        lock (check._lock) lines = check._unexpected.ToArray();
        if (lines.Length == 0) return;
        string first = lines[0];
        int cut = first.IndexOf('\n');
        string headline = cut < 0 ? first : first[..cut];
        throw new XunitException(
            $"{check._test} logged {lines.Length} error(s) it did not declare. The first:\n  {headline}\n" +
            $"If the test expects it, declare it: [ExpectLogError(\"{Fragment(headline)}\")] on the test, " +
            $"or LogCheck.Expect(\"...\") inside it.\nEvery undeclared error:\n  " + string.Join("\n  ", lines));
    }

    // A short piece of the line that names it (the part before the first colon, as hook failures read "Type.Hook on 'object' failed: ...").
    private static string Fragment(string line)
    {
        int colon = line.IndexOf(": ", StringComparison.Ordinal);
        string s = colon > 0 ? line[..colon] : line;
        if (s.Length > 80) s = s[..80];
        return s.Replace("\\", "\\\\").Replace("\"", "\\\"");
    }

    private void OnLine(LogLevel level, string message)
    {
        if (level != LogLevel.Error) return;
        lock (_lock)
        {
            foreach (var f in _expected) if (message.Contains(f, StringComparison.Ordinal)) return;
            _unexpected.Add(message);
        }
    }
}

/// <summary>Runs the log check around every test of this assembly.</summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
public sealed class FailOnUnexpectedLogErrorsAttribute : BeforeAfterTestAttribute
{
    private static readonly AsyncLocal<LogCheck?> Running = new();
    public override void Before(MethodInfo methodUnderTest) => Running.Value = LogCheck.Begin(methodUnderTest);
    public override void After(MethodInfo methodUnderTest) => LogCheck.End(Running.Value);
}
