/*
 * Tests the log check itself by opening and closing it by hand around code that logs errors.
 * LogCheck.Begin takes a test method, whose ExpectLogError attributes say which errors are
 * allowed, and LogCheck.End throws if others were logged in between. The faults cover different
 * routes to a log: a world's own, one written from a worker thread, and one that existed before
 * the check began.
 */
using System.Reflection;
using Xunit.Sdk;

namespace Velbrano.Tests.Engine;

/// <summary>The check that fails a test on log errors it did not declare.</summary>
public sealed class LogCheckTests
{
    private sealed class Throws : Component
    {
        protected override void OnFrame() => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// Stand for a test without and a test with a declared error. Their bodies never run; they
    /// serve only as carriers of the attribute.
    /// </summary>
    private static readonly MethodInfo Undeclared = typeof(LogCheckTests).GetMethod(nameof(Sample), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo Declared = typeof(LogCheckTests).GetMethod(nameof(DeclaredSample), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static void Sample() { }
    [ExpectLogError("Throws.OnFrame on 'thrower' failed")]
    private static void DeclaredSample() { }

    /// <summary>
    /// Each entry pairs a piece of the line the failure message must quote with the action that
    /// logs it.
    /// </summary>
    public static TheoryData<string, Action> Faults => new()
    {
        // A hook failure in a world that made its own log.
        { "Throws.OnFrame on 'thrower' failed", () =>
            {
                using var world = new World();
                world.Log.Console = false;
                world.CreateObject("thrower").AddComponent<Throws>();
                world.Frame(TestWorld.Frame);
            } },
        // An error written from a worker thread by a log the test made.
        { "written on a worker", () =>
            {
                var log = new Log(console: false);
                // Waiting makes sure the error is written before the check is closed.
                Task.Run(() => log.Error("written on a worker")).Wait();
            } },
        // A log made outside the test, written to by the test.
        { "outside log", () => OutsideLog.Error("outside log") },
    };

    /// <summary>
    /// Reading Undeclared for LogCheck.Begin already initializes the static fields, so this log
    /// exists before the check starts and must be caught all the same.
    /// </summary>
    private static readonly Log OutsideLog = new(console: false);

    [Theory, MemberData(nameof(Faults))]
    public void An_undeclared_error_fails_the_test_naming_the_line_and_how_to_declare_it(string line, Action fault)
    {
        var check = LogCheck.Begin(Undeclared);
        fault();
        // The message must quote the line and name both ways to declare it, the attribute and the
        // call.
        var e = Assert.Throws<XunitException>(() => LogCheck.End(check));
        Assert.Contains(line, e.Message);
        Assert.Contains("[ExpectLogError(\"", e.Message);
        Assert.Contains("LogCheck.Expect(", e.Message);
    }

    [Fact]
    public void Declared_errors_and_warnings_pass()
    {
        var check = LogCheck.Begin(Declared);
        using (var world = new World())
        {
            world.Log.Console = false;
            world.CreateObject("thrower").AddComponent<Throws>();
            world.Frame(TestWorld.Frame);
            world.Log.Warning("only a warning");
        }
        // Declares an error from inside the running check, before it is logged; the attribute on
        // DeclaredSample covers only the hook failure.
        LogCheck.Expect("expected inside");
        new Log(console: false).Error("an error expected inside the test");
        // Passing means that this does not throw: both errors were declared, and the warning needs
        // no declaration.
        LogCheck.End(check);
    }
}
