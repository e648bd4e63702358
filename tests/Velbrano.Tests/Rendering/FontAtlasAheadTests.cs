using Velbrano.Engine.Raylib;
using Velbrano.Game.Content;

namespace Velbrano.Tests.Rendering;

/// <summary>
/// The title screen's text drawn from glyph atlases rasterised ahead on a worker thread (as a
/// start does while the window opens) looks exactly as it does from atlases made when the text is
/// first drawn.
/// </summary>
[Collection("Window")]
public sealed class FontAtlasAheadTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velbrano-font-ahead-").FullName;

    public void Dispose() => TempDirs.Remove(_dir);

    private byte[] TitleScreen(string name, bool ahead)
    {
        if (ahead)
        {
            var (title, loading) = BootScreen.TitleTextSizes(1280, 720);
            Task.Run(() => RaylibHost.PrepareFonts(regularSizes: [loading], boldSizes: [title])).Wait();
            Assert.Equal(2, RaylibUi.FontAtlasesWaiting);
        }
        string path = Path.Combine(_dir, name);
        using (var world = new World(new WorldOptions { Log = new Log(console: false), Seed = 3 }))
        {
            GameContent.Register(world);
            using var host = new RaylibHost(world, new WindowOptions { Frames = 1, ScreenshotPath = path, FixedFrameTime = 1f / 60f, VSync = false, Audio = false });
            Assert.Equal(0, host.Run(GameContent.BootScene));
            // Both sizes were drawn, so both atlases were taken.
            Assert.Equal(0, RaylibUi.FontAtlasesWaiting);
        }
        var img = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(path), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        return img.Data;
    }

    [WindowFact]
    public void The_title_screen_from_atlases_made_ahead_matches_the_one_from_atlases_made_on_first_draw()
    {
        var direct = TitleScreen("direct.png", ahead: false);
        var early = TitleScreen("ahead.png", ahead: true);
        Assert.Equal(direct.Length, early.Length);
        int differing = 0;
        for (int i = 0; i < direct.Length; i++) if (direct[i] != early[i]) differing++;
        Assert.Equal(0, differing);
    }
}
