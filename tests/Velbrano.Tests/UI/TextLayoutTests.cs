/*
 * Checks text layout, aspect fitting and the font search without opening a window. Layout takes
 * its measuring function as an argument, so a fixed ten pixels per character makes every expected
 * break and offset simple arithmetic. The font tests build a temporary folder of tiny fake files
 * and scan only that, so the fonts installed on the machine have no effect.
 */
using Velbrano.Engine.Raylib;

namespace Velbrano.Tests.UI;

public class TextLayoutTests
{
    // Every character is 10 pixels wide.
    private static float Measure(string s) => s.Length * 10f;

    /// <summary>
    /// In the first row "the quick" is 9 characters, 90 pixels, and fits in 100, while adding "
    /// brown" makes 150 and breaks the line; the space at the break is dropped. Without wrapping
    /// the width is ignored and only line ends split. Empty text still gives one empty line.
    /// </summary>
    [Theory]
    [InlineData("the quick brown fox", 100f, true, new[] { "the quick", "brown fox" })]
    [InlineData("the quick brown fox", 1000f, true, new[] { "the quick brown fox" })]
    [InlineData("the quick brown fox", 100f, false, new[] { "the quick brown fox" })]
    [InlineData("one\ntwo three", 1000f, false, new[] { "one", "two three" })]
    [InlineData("one\r\ntwo", 1000f, true, new[] { "one", "two" })]
    [InlineData("abcdefghijkl", 50f, true, new[] { "abcde", "fghij", "kl" })]      // a word too long on its own is cut
    [InlineData("go abcdefghijkl", 50f, true, new[] { "go", "abcde", "fghij", "kl" })]
    [InlineData("", 100f, true, new[] { "" })]
    public void Lines_break_at_line_ends_and_between_words(string text, float width, bool wrap, string[] expected)
    {
        var lines = TextLayout.Lines(text, width, wrap, Measure);
        Assert.Equal(expected, lines);
        // A single character may exceed the width, because it cannot be cut further.
        if (wrap) Assert.All(lines, l => Assert.True(Measure(l) <= width || l.Length <= 1));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 10f, 20f)]
    [InlineData(TextAnchor.MiddleCenter, 60f, 60f)]
    [InlineData(TextAnchor.LowerRight, 110f, 100f)]
    [InlineData(TextAnchor.UpperRight, 110f, 20f)]
    [InlineData(TextAnchor.LowerLeft, 10f, 100f)]
    [InlineData(TextAnchor.MiddleLeft, 10f, 60f)]
    public void Blocks_are_placed_by_their_anchor(TextAnchor anchor, float left, float top)
    {
        // The rectangle spans 10 to 210 across and 20 to 120 down. A block 100 wide starts at 10,
        // 60 or 110, and one 20 tall at 20, 60 or 100.
        var r = new Rect(10, 20, 200, 100);
        Assert.Equal(left, TextLayout.Left(r, anchor, 100));
        Assert.Equal(top, TextLayout.Top(r, anchor, 20));
    }

    [Fact]
    public void Preserve_aspect_fits_the_texture_shape_centred()
    {
        // The smaller scale wins: 100 / 64 gives 100 x 100, and the 100 pixels left over are split
        // 50 to each side.
        Assert.Equal(new Rect(50, 0, 100, 100), RaylibUi.Fit(new Rect(0, 0, 200, 100), 64, 64));
        // Here the width limits: 100 / 200 halves the texture to 100 x 50, leaving 25 above and
        // below.
        Assert.Equal(new Rect(0, 25, 100, 50), RaylibUi.Fit(new Rect(0, 0, 100, 100), 200, 100));
    }
}

public class FontLocatorTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each one scans its own folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "velbrano-fonts-" + Guid.NewGuid().ToString("N"));

    public FontLocatorTests() => Directory.CreateDirectory(_dir);
    /// <summary>
    /// A file still in use must not fail a test that has already passed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>
    /// Writes a 64-byte file that has at most a font's opening bytes, creating subfolders as
    /// needed, and returns the full path for comparing with the scan result.
    /// </summary>
    private string Font(string relative, bool valid = true)
    {
        var path = Path.Combine(_dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var bytes = new byte[64];
        if (valid) { bytes[1] = 1; } // 00 01 00 00: a TrueType font's first four bytes
        else System.Text.Encoding.ASCII.GetBytes("<html>not a font").CopyTo(bytes, 0);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void Known_sans_fonts_are_preferred_for_each_weight()
    {
        // A valid font whose path sorts first, so taking the first file found would give the wrong
        // answer.
        Font("a/Zzz-Regular.ttf");
        var regular = Font("truetype/dejavu/DejaVuSans.ttf");
        var bold = Font("truetype/dejavu/DejaVuSans-Bold.ttf");
        Font("truetype/dejavu/DejaVuSans-Oblique.ttf");
        Assert.Equal(regular, FontLocator.Scan(new[] { _dir }, bold: false));
        Assert.Equal(bold, FontLocator.Scan(new[] { _dir }, bold: true));
    }

    [Fact]
    public void Files_that_are_not_fonts_are_passed_over()
    {
        Font("DejaVuSans.ttf", valid: false);
        // This one has a valid font header, so only its name marks it as no font.
        Font("readme.txt");
        var other = Font("x/Other-Regular.otf");
        Assert.Equal(other, FontLocator.Scan(new[] { _dir }, bold: false));
        Assert.False(FontLocator.IsFontFile(Path.Combine(_dir, "DejaVuSans.ttf")));
        Assert.False(FontLocator.IsFontFile(Path.Combine(_dir, "missing.ttf")));
    }

    [Fact]
    public void No_fonts_or_missing_folders_give_none()
    {
        // One folder exists but is empty and the other does not exist; neither may throw.
        Assert.Null(FontLocator.Scan(new[] { _dir, Path.Combine(_dir, "nope") }, bold: false));
    }
}
