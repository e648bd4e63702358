/*
 * Checks that a log file stays one entry per line whatever text goes into it, even with two
 * writers on one file. Most tests write through a log, or run the game, on a file in a temporary
 * folder made for the test instance, then read the file back and match its lines against the shape
 * of an entry or of a continuation, which is indented by four spaces. The two static text helpers
 * are called directly with an input, a length limit and the exact expected result.
 */
using System.Text.RegularExpressions;

namespace Velbrano.Tests.Engine;

public sealed class LogTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velbrano-log-").FullName;

    public void Dispose() => TempDirs.Remove(_dir);

    /// <summary>
    /// Without the multiline option `^` matches just at the start of the string given, so the text
    /// must be split into lines before this is applied.
    /// </summary>
    private static readonly Regex EntryStart = new(@"^\d\d:\d\d:\d\d\.\d\d\d \[(info|warning|error)\] ");

    [Theory]
    [InlineData("body\n12:00:00.000 [error] forged line")]
    [InlineData("body\r\n12:00:00.000 [error] forged line")]
    [InlineData("body\r12:00:00.000 [error] forged line")]
    [InlineData("body\u2028 12:00:00.000 [error] forged line")]
    [InlineData("body\u0085 12:00:00.000 [error] forged line")]
    [InlineData("colour \u001b[31mred\u001b[0m and a bell \u0007")]
    public void No_message_can_start_a_line_that_reads_as_an_entry_of_its_own(string message)
    {
        string path = Path.Combine(_dir, "velbrano.log");
        // The block disposes the log before the file is read, so the text checked is what a closed
        // log leaves behind.
        using (var log = new Log(path, console: false))
        {
            log.Info("before");
            log.Warning(message);
            log.Info("after");
        }
        string text = File.ReadAllText(path);
        Assert.DoesNotContain('\u001b', text);
        Assert.DoesNotContain('\u0007', text);
        // Splitting on '\n' alone leaves a stray '\r', U+2028 or U+0085 inside its line, where the
        // last assertion can find it. A reader that also breaks at '\r' would hide that one.
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Three calls must give three entry starts; a forged line taken for an entry would make
        // four.
        Assert.Equal(3, lines.Count(l => EntryStart.IsMatch(l)));
        Assert.All(lines, l => Assert.True(EntryStart.IsMatch(l) || l.StartsWith("    ", StringComparison.Ordinal), $"a line that is neither an entry nor its continuation: {l}"));
        Assert.DoesNotContain(lines, l => l.Contains('\r') || l.Contains('\u2028') || l.Contains('\u0085'));
    }

    [Fact]
    public void Two_logs_open_on_one_file_keep_every_line_of_both_whole()
    {
        string path = Path.Combine(_dir, "velbrano.log");
        File.WriteAllText(path, "00:00:00.000 [info] from an earlier run\n");
        using (var first = new Log(path, console: false))
        using (var second = new Log(path, console: false)) // opened before the first writes: as two games starting together
        {
            // Round 0 adds no letters, so its continuation line is just the four spaces; round 199
            // adds 1393 letters.
            for (int i = 0; i < 200; i++)
            {
                first.Info($"first {i} " + new string('a', i * 7));
                second.Info($"second {i}\n" + new string('b', i * 7)); // with a continuation line
            }
        }
        string[] lines = File.ReadAllLines(path);
        Assert.Equal("00:00:00.000 [info] from an earlier run", lines[0]);
        for (int i = 0; i < 200; i++)
        {
            Assert.Single(lines, l => l.EndsWith($"[info] first {i} " + new string('a', i * 7), StringComparison.Ordinal));
            // Index 0 holds the earlier run's line and a failed search gives -1, so a valid index
            // is above 0.
            int at = Array.FindIndex(lines, l => l.EndsWith($"[info] second {i}", StringComparison.Ordinal));
            Assert.True(at > 0, $"second {i} is missing");
            // The continuation must directly follow its entry, which shows that the other log
            // wrote nothing between the two.
            Assert.Equal("    " + new string('b', i * 7), lines[at + 1]);
        }
        // One old line, plus one line from the first log and two from the second in each of 200
        // rounds, makes 601.
        Assert.Equal(1 + 200 * 3, lines.Length);
    }

    [Fact]
    public async Task Two_games_started_together_on_one_data_folder_both_keep_their_lines_in_its_log()
    {
        string data = Path.Combine(_dir, "shared");
        var args = new[] { "--headless", "--scene", "MainScene", "--frames", "60", "--data-dir", data };
        using var a = GameProcess.Start(args);
        using var b = GameProcess.Start(args);
        // ToList starts all four reads at once. Left lazy, the second game's pipes would go unread
        // until the first had ended, and a full pipe can stop a process from exiting.
        var outputs = new[] { a, b }.Select(p => (p, err: p.StandardError.ReadToEndAsync(), @out: p.StandardOutput.ReadToEndAsync())).ToList();
        foreach (var (p, err, _) in outputs)
        {
            Assert.True(p.WaitForExit(60_000), "a game did not end");
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, await err);
        }
        string[] lines = File.ReadAllLines(Path.Combine(data, "velbrano.log"));
        Assert.Equal(2, lines.Count(l => l.Contains("Scene 'MainScene' loaded")));
        Assert.All(lines, l => Assert.True(EntryStart.IsMatch(l) || l.StartsWith("    ", StringComparison.Ordinal), $"a broken line: {l}"));
    }

    /// <summary>
    /// The mark for a cut comes on top of the limit: "abcdef" at 3 keeps three characters and adds
    /// "…". The emoji is two UTF-16 units, so a cut at 3 would split it and falls back to 2. Null
    /// gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("a\nb", 200, "a\\nb")]
    [InlineData("a\r\n\tb\u001b", 200, "a\\r\\n\\tb\\u001b")]
    [InlineData("abcdef", 3, "abc…")]
    [InlineData("ab\U0001F600", 3, "ab…")] // never half a character
    [InlineData(null, 200, "")]
    public void Outside_text_is_escaped_onto_one_line_and_cut(string? text, int max, string expected) =>
        Assert.Equal(expected, Log.Outside(text, max));

    /// <summary>
    /// A run of control characters and white space becomes one space and the ends are trimmed, so
    /// five NULs in brackets leave "( )" and a text of NULs alone leaves nothing.
    /// </summary>
    [Theory]
    [InlineData("bad chunk (\0\0\0\0\0)", 200, "bad chunk ( )")]
    [InlineData("  line one\r\n\tline two \u0007", 200, "line one line two")]
    [InlineData("\0\0\0", 200, "")]
    [InlineData("abcdef", 3, "abc…")]
    public void Reasons_from_outside_are_made_readable_without_escapes(string text, int max, string expected) =>
        Assert.Equal(expected, Log.Readable(text, max));

    [Fact]
    public void A_scene_name_from_the_command_line_is_logged_on_one_line_and_cut()
    {
        // The line break followed by a time and level imitates an entry. It must come out as a
        // backslash and an n inside the one real line, and the 5000 letters must be cut for that
        // line to stay under 600.
        string name = "nowhere\n12:00:00.000 [info] Scene 'Boot' loaded" + new string('x', 5000);
        LogCheck.Expect("There is no scene named");
        var options = Velbrano.Options.Parse(new[] { "--headless", "--scene", name, "--data-dir", _dir });
        Assert.Equal(2, Velbrano.GameLauncher.Run(options));
        string[] lines = File.ReadAllLines(Path.Combine(_dir, "velbrano.log"));
        string line = Assert.Single(lines, l => l.Contains("There is no scene named"));
        Assert.Contains("nowhere\\n12:00:00.000", line);
        Assert.True(line.Length < 600, $"the name was not cut: {line.Length} characters");
        Assert.DoesNotContain(lines, l => l.StartsWith("12:00:00.000", StringComparison.Ordinal));
    }
}
