/*
 * Launches the game headless for two frames with different --ad-host values and checks that a
 * malformed one gives exit code 2 and a logged error.
 */
using Velbrano;

namespace Velbrano.Tests.Ads;

public sealed class AdHostOptionTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance per case, so the log read back holds only that case's run.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("velbrano-adhost-").FullName;

    public void Dispose() => TempDirs.Remove(_dir);

    [Theory]
    [InlineData("http://ads.example.com/AdsXML", 2)]
    [InlineData("ads.example.com:0x50", 2)]
    [InlineData("127.0.0.1:9", 0)]
    [InlineData("embedded", 0)]
    [ExpectLogError("is not a host name")]
    public void The_ad_host_option_is_checked_before_the_game_starts(string host, int exitCode)
    {
        var options = Options.Parse(new[] { "--headless", "--frames", "2", "--data-dir", _dir, "--ad-host", host });
        Assert.Equal(exitCode, GameLauncher.Run(options));
        var log = File.ReadAllText(Path.Combine(_dir, "velbrano.log"));
        Assert.Equal(exitCode == 2, log.Contains("is not a host name"));
    }
}
