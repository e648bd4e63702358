/*
 * Drives GameLauncher.Run inside the test process with parsed command line arguments, and judges
 * the run by its exit code and the files it leaves in a temporary folder that holds both data and
 * sound.
 */
namespace Velbrano.Tests.Rendering;

/// <summary>--audio-out through the launcher: the mix of the run lands in a WAV file as long as the run.</summary>
public sealed class SoundOutputTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velbrano-sound-").FullName;

    public void Dispose() => TempDirs.Remove(_dir);

    [Theory]
    [InlineData("0.5", 0.5f)]
    [InlineData("1.25", 1.25f)]
    public void A_headless_run_renders_its_sound_to_a_wav_of_the_run_length(string seconds, float expected)
    {
        string wav = Path.Combine(_dir, "mix.wav");
        var options = Velbrano.Options.Parse(new[] { "--headless", "--seconds", seconds, "--data-dir", _dir, "--audio-out", wav });
        Assert.Equal(0, Velbrano.GameLauncher.Run(options));
        var clip = WavFile.Read(wav);
        Assert.Equal(2, clip.Channels);
        // Both lengths are rounded to two decimals, so the file may be off by a few milliseconds
        // only.
        Assert.Equal(expected, clip.Length, 2);
    }

    [Fact]
    [ExpectLogError("Cannot record the sound to")]
    public void An_audio_out_path_in_a_missing_folder_is_a_clear_error_and_nothing_runs()
    {
        string wav = Path.Combine(_dir, "no", "such", "mix.wav");
        var options = Velbrano.Options.Parse(new[] { "--headless", "--seconds", "0.2", "--data-dir", _dir, "--audio-out", wav });
        Assert.Equal(2, Velbrano.GameLauncher.Run(options));
        Assert.Contains("does not exist", File.ReadAllText(Path.Combine(_dir, "velbrano.log")));
        // The missing folders must not be created on the way: no file may appear.
        Assert.False(File.Exists(wav));
    }
}
