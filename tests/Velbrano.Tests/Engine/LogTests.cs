using System.Text.RegularExpressions;

namespace Velbrano.Tests.Engine;

// Runs the whole game, whose ad layer and statics are process-wide: never beside another such run.
[Collection("Ads")]
public sealed class LogTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velbrano-log-").FullName;

    public void Dispose() => TempDirs.Remove(_dir);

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
        using (var log = new Log(path, console: false))
        {
            log.Info("before");
            log.Warning(message);
            log.Info("after");
        }
        string text = File.ReadAllText(path);
        Assert.DoesNotContain('\u001b', text);
        Assert.DoesNotContain('\u0007', text);
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, lines.Count(l => EntryStart.IsMatch(l)));
        Assert.All(lines, l => Assert.True(EntryStart.IsMatch(l) || l.StartsWith("    ", StringComparison.Ordinal), $"a line that is neither an entry nor its continuation: {l}"));
        Assert.DoesNotContain(lines, l => l.Contains('\r') || l.Contains('\u2028') || l.Contains('\u0085'));
    }

    [Theory]
    [InlineData("a\nb", 200, "a\\nb")]
    [InlineData("a\r\n\tb\u001b", 200, "a\\r\\n\\tb\\u001b")]
    [InlineData("abcdef", 3, "abc…")]
    [InlineData("ab\U0001F600", 3, "ab…")] // never half a character
    [InlineData(null, 200, "")]
    public void Outside_text_is_escaped_onto_one_line_and_cut(string? text, int max, string expected) =>
        Assert.Equal(expected, Log.Outside(text, max));

    [Fact]
    public void A_scene_name_from_the_command_line_is_logged_on_one_line_and_cut()
    {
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
