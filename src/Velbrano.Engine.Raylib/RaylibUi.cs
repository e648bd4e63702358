using System.Numerics;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using RRect = Raylib_cs.Rectangle;
using RTex = Raylib_cs.Texture2D;
using RFont = Raylib_cs.Font;

namespace Velbrano.Engine.Raylib;

/// <summary>
/// Draws the world's UI canvases and the immediate-mode GUI over the 3D frame, and owns the text
/// fonts. Called by the window host once per frame after the 3D pass.
///
/// Panels and buttons are nine-sliced so their rounded corners keep their size at any stretch,
/// with a soft shadow under them; buttons show their normal, hover, pressed and disabled looks and
/// a focus ring when the keyboard or gamepad has selected them. Text uses a TrueType font found on
/// the system, rasterised at the exact pixel size it is drawn at (so it stays crisp at every canvas
/// scale), and Raylib's built-in font when there is none.
/// </summary>
internal static partial class RaylibUi
{
    private static bool _loaded;
    private static long _frame;

    /// <summary>Loads fonts and UI textures; called once after the window opens.</summary>
    public static void Load()
    {
        if (_loaded) return;
        _loaded = true;
        _regular = FontFace.Open(FontFiles.Regular.Value);
        _bold = FontFace.Open(FontFiles.Bold.Value);
        RaylibInput.Reset();
    }

    /// <summary>Draws canvases then the GUI commands recorded this frame, in window pixels.</summary>
    public static void Draw(World world, int screenWidth, int screenHeight)
    {
        if (!_loaded) Load();
        _frame++;
        if (screenWidth <= 0 || screenHeight <= 0) return;
        var ui = world.UI;
        ui.Layout(screenWidth, screenHeight);
        var order = ui.DrawOrder;
        for (int c = 0; c < order.Count; c++) // by index: no enumerator to allocate each frame
        {
            var canvas = order[c];
            foreach (var e in canvas.Elements)
            {
                if (!e.IsDrawn) continue;
                switch (e)
                {
                    case Text t: DrawText(t, canvas.Scale); break;
                    case Button b: DrawButton(b, canvas.Scale, ui); break;
                    case Image i: DrawImage(i, i.Color, i.Sprite, i.ScreenRect, canvas.Scale, i.Shadow ? 6f : -1f); break;
                }
            }
        }
        DrawGui(world.Gui, world.Input);
        EvictUnusedTextures();
    }

    /// <summary>Frees what <see cref="Load"/> made; called before the window closes.</summary>
    public static void Unload()
    {
        foreach (var up in Uploaded.Values) RL.UnloadTexture(up.Texture);
        Uploaded.Clear();
        LineCache.Clear();
        _regular.Dispose();
        _bold.Dispose();
        _regular = FontFace.None;
        _bold = FontFace.None;
        FontFace.FreeUnused();
        _loaded = false;
    }

    // ------------------------------------------------------------------ canvas elements

    private static readonly Color ShadowColor = new(0, 0, 0, 0.3f);

    /// <summary>Draws an image's sprite (or plain colour) into a pixel rectangle; a shadow drop of 0 or more canvas units adds a shadow under it.</summary>
    private static void DrawImage(Image img, Color color, Sprite? sprite, Rect r, float scale, float shadowDrop)
    {
        if (r.width <= 0 || r.height <= 0 || color.a <= 0) return;
        if (shadowDrop >= 0) DrawShadow(r, scale, color.a, shadowDrop);
        float fill = Math.Clamp(img.FillAmount, 0f, 1f);
        if (fill <= 0) return;
        bool clip = fill < 1f;
        if (clip) UiCalls.ScissorOn((int)MathF.Floor(r.x), (int)MathF.Floor(r.y), (int)MathF.Ceiling(r.width * fill), (int)MathF.Ceiling(r.height) + 1);
        if (sprite == null)
        {
            float radius = img.CornerRadius * scale;
            if (radius > 0.5f) UiCalls.RoundedRectangle(ToRect(r), Math.Min(1f, 2f * radius / MathF.Min(r.width, r.height)), 10, ToColor(color));
            else UiCalls.Rectangle(ToRect(r), ToColor(color));
        }
        else
        {
            switch (img.Fill ?? (sprite.Sliced ? ImageFill.Sliced : ImageFill.Stretch))
            {
                case ImageFill.Sliced: DrawSliced(sprite, r, scale, color); break;
                case ImageFill.PreserveAspect: DrawStretched(sprite.Texture, Fit(r, sprite.Texture.Width, sprite.Texture.Height), color); break;
                default: DrawStretched(sprite.Texture, r, color); break;
            }
        }
        if (clip) UiCalls.ScissorOff();
    }

    private static void DrawButton(Button b, float scale, UISystem ui)
    {
        var look = b.Look;
        var r = b.ScreenRect;
        var tint = look == ButtonLook.Disabled && b.DisabledColor is Color flat ? flat : Clamp01(b.Color * b.TintFor(look));
        // The focused button grows a little about its centre and wears the white ring; the
        // pointer's hover only brightens (its tint), so the two never look alike.
        float k = b.ScaleFor(look);
        if (k != 1f) r = new Rect(r.x - r.width * (k - 1f) / 2f, r.y - r.height * (k - 1f) / 2f, r.width * k, r.height * k);
        // Pressed buttons sink a little and their shadow tightens.
        if (look == ButtonLook.Pressed) r = r with { y = r.y + 2f * scale };
        if (b.OutlineFor(look))
            DrawSliced(Sprites.Get("ring"), Inflate(r, 5f * scale), scale, new Color(1f, 1f, 1f, 0.95f));
        DrawImage(b, tint, b.SpriteFor(look), r, scale, !b.Shadow ? -1f : look == ButtonLook.Pressed ? 2f : look == ButtonLook.Disabled && b.DisabledColor != null ? -1f : 5f);
        if (b.Label.Length > 0)
        {
            var lc = b.LabelColor;
            if (look == ButtonLook.Disabled) lc = lc with { a = lc.a * 0.55f };
            // Long labels shrink to stay inside the button, with a margin at the rounded ends; dark
            // labels (on bright buttons) go without the drop shadow that keeps light ones readable.
            float left = 12f * scale + MathF.Max(0f, b.LabelLeftInset) * scale * (r.width / MathF.Max(1f, b.ScreenRect.width));
            var inner = new Rect(r.x + left, r.y, MathF.Max(1f, r.width - left - 12f * scale), r.height);
            DrawTextBlock(b.Label, inner, b.LabelSize * scale, lc, TextAnchor.MiddleCenter, bold: true, wrap: false, shadow: lc.r + lc.g + lc.b > 1.5f, minFitSize: MathF.Max(8f, b.LabelSize * scale * 0.5f));
        }
    }

    private static void DrawText(Text t, float scale)
    {
        if (t.text.Length == 0 || t.Color.a <= 0) return;
        DrawTextBlock(t.text, t.ScreenRect, t.FontSize * scale, t.Color, t.Alignment, t.Bold, t.WordWrap, t.Shadow,
            t.BestFit ? MathF.Max(6f, t.MinFontSize * scale) : 0f);
    }

    private static void DrawShadow(Rect r, float scale, float alpha, float drop)
    {
        var s = Sprites.Get("shadow");
        float blur = 16f * scale;
        var area = new Rect(r.x - blur, r.y - blur + drop * scale, r.width + 2 * blur, r.height + 2 * blur);
        DrawSliced(s, area, scale, ShadowColor with { a = ShadowColor.a * alpha });
    }

    // ------------------------------------------------------------------ sprites

    /// <summary>Draws a sprite in nine parts: corners keep their size (border texture pixels are canvas units), edges and middle stretch.</summary>
    private static void DrawSliced(Sprite sprite, Rect dest, float scale, Color color)
    {
        var tex = Upload(sprite.Texture);
        var b = sprite.Border;
        float tw = sprite.Texture.Width, th = sprite.Texture.Height;
        float l = b.X * scale, t = b.Y * scale, rr = b.Z * scale, bb = b.W * scale;
        // Borders shrink together when the rectangle is smaller than both of them.
        if (l + rr > dest.width && l + rr > 0) { float k = dest.width / (l + rr); l *= k; rr *= k; }
        if (t + bb > dest.height && t + bb > 0) { float k = dest.height / (t + bb); t *= k; bb *= k; }
        float[] sx = { 0, b.X, tw - b.Z, tw }, sy = { 0, b.Y, th - b.W, th };
        float[] dx = { dest.x, dest.x + l, dest.x + dest.width - rr, dest.x + dest.width };
        float[] dy = { dest.y, dest.y + t, dest.y + dest.height - bb, dest.y + dest.height };
        var c = ToColor(color);
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                float w = dx[i + 1] - dx[i], h = dy[j + 1] - dy[j];
                if (w <= 0.01f || h <= 0.01f) continue;
                UiCalls.Texture(tex, new RRect(sx[i], sy[j], sx[i + 1] - sx[i], sy[j + 1] - sy[j]),
                    new RRect(dx[i], dy[j], w, h), c);
            }
    }

    private static void DrawStretched(Texture2D texture, Rect dest, Color color)
    {
        var tex = Upload(texture);
        UiCalls.Texture(tex, new RRect(0, 0, texture.Width, texture.Height), ToRect(dest), ToColor(color));
    }

    /// <summary>The largest rectangle of the texture's shape centred in <paramref name="r"/>.</summary>
    internal static Rect Fit(Rect r, float w, float h)
    {
        float k = MathF.Min(r.width / w, r.height / h);
        float fw = w * k, fh = h * k;
        return new Rect(r.x + (r.width - fw) / 2, r.y + (r.height - fh) / 2, fw, fh);
    }

    private static Rect Inflate(Rect r, float d) => new(r.x - d, r.y - d, r.width + 2 * d, r.height + 2 * d);

    // ------------------------------------------------------------------ text

    /// <summary>Draws lines of text in a rectangle: aligned, optionally wrapped, with a soft drop shadow.</summary>
    /// <remarks>With <paramref name="minFitSize"/> above 0 the size shrinks, down to that size, until the text fits the rectangle.</remarks>
    private static void DrawTextBlock(string text, Rect r, float pixelSize, Color color, TextAnchor anchor, bool bold, bool wrap, bool shadow, float minFitSize = 0f)
    {
        if (pixelSize < 1f) return;
        var face = bold && _bold.Path != null ? _bold : _regular;
        bool fakeBold = bold && _bold.Path == null;
        RFont font; float size, spacing, lineHeight, blockHeight;
        string[] lines; float[] widths;
        while (true)
        {
            (font, size, spacing) = face.At(pixelSize);
            (lines, widths) = LinesOf(text, face, font, size, spacing, wrap ? r.width : 0f);
            lineHeight = size * 1.2f;
            blockHeight = lines.Length * lineHeight - (lineHeight - size);
            if (minFitSize <= 0f || pixelSize <= minFitSize) break;
            bool fits = blockHeight <= r.height + 1f;
            foreach (var w in widths) fits &= w <= r.width;
            if (fits) break;
            pixelSize = MathF.Max(minFitSize, MathF.Floor(pixelSize * 0.9f));
        }
        float y = TextLayout.Top(r, anchor, blockHeight);
        var main = ToColor(color);
        var dark = ToColor(new Color(0, 0, 0, 0.55f * Math.Clamp(color.a, 0, 1)));
        float off = MathF.Max(1f, MathF.Round(size / 18f));
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length > 0)
            {
                float width = widths[i];
                // Whole pixels keep the glyphs sharp.
                var pos = new Vector2(MathF.Round(TextLayout.Left(r, anchor, width)), MathF.Round(y));
                if (shadow) UiCalls.Text(font, line, pos + new Vector2(off * 0.5f, off), size, spacing, dark);
                UiCalls.Text(font, line, pos, size, spacing, main);
                if (fakeBold) UiCalls.Text(font, line, pos + new Vector2(1, 0), size, spacing, main);
            }
            y += lineHeight;
        }
    }

    private readonly record struct LineKey(string Text, FontFace Face, float Size, int WrapWidth);
    private static readonly Dictionary<LineKey, (string[] lines, float[] widths)> LineCache = new();

    /// <summary>The lines of a text and their widths, kept between frames: texts rarely change, and measuring is not free.</summary>
    private static (string[] lines, float[] widths) LinesOf(string text, FontFace face, RFont font, float size, float spacing, float wrapWidth)
    {
        var key = new LineKey(text, face, size, (int)MathF.Floor(wrapWidth));
        if (LineCache.TryGetValue(key, out var hit)) return hit;
        if (LineCache.Count > 1024) LineCache.Clear();
        return LineCache[key] = BreakAndMeasure(text, font, size, spacing, wrapWidth);
    }

    /// <summary>
    /// The uncached half of <see cref="LinesOf"/>, kept apart so that the measuring closure is
    /// made only on a cache miss, not on every text drawn.
    /// </summary>
    private static (string[] lines, float[] widths) BreakAndMeasure(string text, RFont font, float size, float spacing, float wrapWidth)
    {
        var lines = TextLayout.Lines(text, wrapWidth, wrapWidth > 0, s => RL.MeasureTextEx(font, s, size, spacing).X).ToArray();
        var widths = new float[lines.Length];
        for (int i = 0; i < lines.Length; i++) widths[i] = lines[i].Length == 0 ? 0 : RL.MeasureTextEx(font, lines[i], size, spacing).X;
        return (lines, widths);
    }

    /// <summary>One font file rasterised at the sizes asked for.</summary>
    private sealed class FontFace : IDisposable
    {
        public static readonly FontFace None = new(null, null);
        private static readonly int[] Codepoints = BuildCodepoints();
        private readonly byte[]? _data;
        private readonly Dictionary<int, RFont> _sizes = new();

        private FontFace(string? path, byte[]? data) { Path = path; _data = data; }

        public string? Path { get; }

        public static FontFace Open((string? path, byte[]? data) file) =>
            file.path == null || file.data == null ? None : new FontFace(file.path, file.data);

        /// <summary>The font for a pixel size, its drawing size and letter spacing.</summary>
        public (RFont font, float size, float spacing) At(float pixelSize)
        {
            if (_data == null)
            {
                var def = RL.GetFontDefault();
                float s = MathF.Max(10f, MathF.Round(pixelSize / 10f) * 10f);
                return (def, s, s / 10f);
            }
            int px = AtlasSize(pixelSize);
            if (!_sizes.TryGetValue(px, out var font))
            {
                font = TakeAhead(Path!, px, out var ahead) ? ahead : LoadAt(px);
                if (!RL.IsFontValid(font) || font.GlyphCount == 0) font = RL.GetFontDefault();
                else
                {
                    RL.SetTextureFilter(font.Texture, Raylib_cs.TextureFilter.Bilinear);
                    FreeGlyphImages(font);
                }
                _sizes[px] = font;
            }
            return (font, px, 0f);
        }

        private RFont LoadAt(int px)
        {
            string ext = System.IO.Path.GetExtension(Path!).ToLowerInvariant() == ".otf" ? ".otf" : ".ttf";
            return RL.LoadFontFromMemory(ext, _data!, px, Codepoints, Codepoints.Length);
        }

        /// <summary>The atlas size a text of <paramref name="pixelSize"/> is drawn from: small sizes exact, large ones in steps of 4 pixels (which share atlases).</summary>
        public static int AtlasSize(float pixelSize)
        {
            int px = Math.Clamp((int)MathF.Round(pixelSize), 6, 200);
            return px > 48 ? (px + 2) / 4 * 4 : px;
        }

        // ---- atlases made ahead

        // The glyphs, their places and the atlas picture of a font file at a size, rasterised on a
        // worker thread before the window opened; the first frame that draws that size only
        // uploads the picture. This is what the window library's font loading does, split at the
        // upload: glyph images rasterised and packed into one picture with 4 pixels between
        // glyphs; the glyphs' own images are freed at once (see FreeGlyphImages).
        private readonly unsafe struct Ahead(Raylib_cs.GlyphInfo* glyphs, Raylib_cs.Rectangle* recs, Raylib_cs.Image atlas)
        {
            public readonly Raylib_cs.GlyphInfo* Glyphs = glyphs;
            public readonly Raylib_cs.Rectangle* Recs = recs;
            public readonly Raylib_cs.Image Atlas = atlas;
        }
        private const int GlyphPadding = 4;
        private static readonly Dictionary<(string path, int px), Ahead> Made = new();

        /// <summary>Rasterises the atlas of a font file at a size (safe on a worker thread; nothing is uploaded).</summary>
        public static unsafe void Rasterise((string? path, byte[]? data) file, float pixelSize)
        {
            if (file.path == null || file.data == null) return;
            int px = AtlasSize(pixelSize);
            lock (Made) if (Made.ContainsKey((file.path, px))) return;
            Raylib_cs.GlyphInfo* glyphs;
            fixed (byte* data = file.data)
            fixed (int* codepoints = Codepoints)
                glyphs = RL.LoadFontData(data, file.data.Length, px, codepoints, Codepoints.Length, Raylib_cs.FontType.Default);
            if (glyphs == null) return;
            Raylib_cs.Rectangle* recs = null;
            var atlas = RL.GenImageFontAtlas(glyphs, &recs, Codepoints.Length, px, GlyphPadding, 0);
            for (int i = 0; i < Codepoints.Length; i++)
            {
                RL.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = default;
            }
            var made = new Ahead(glyphs, recs, atlas);
            lock (Made)
            {
                if (Made.TryAdd((file.path, px), made)) return;
            }
            Free(made);
        }

        /// <summary>The font at a size from an atlas made ahead, uploaded now (main thread); false when none was made.</summary>
        private static unsafe bool TakeAhead(string path, int px, out RFont font)
        {
            font = default;
            Ahead a;
            lock (Made)
            {
                if (!Made.Remove((path, px), out a)) return false;
            }
            font = new RFont
            {
                BaseSize = px, GlyphCount = Codepoints.Length, GlyphPadding = GlyphPadding,
                Texture = RL.LoadTextureFromImage(a.Atlas), Recs = a.Recs, Glyphs = a.Glyphs,
            };
            RL.UnloadImage(a.Atlas);
            return true;
        }

        /// <summary>Atlases made ahead that no frame has uploaded yet.</summary>
        public static int Waiting
        {
            get { lock (Made) return Made.Count; }
        }

        /// <summary>Frees atlases made ahead that no text used (the window closes).</summary>
        public static void FreeUnused()
        {
            lock (Made)
            {
                foreach (var a in Made.Values) Free(a);
                Made.Clear();
            }
        }

        private static unsafe void Free(Ahead a)
        {
            RL.UnloadFontData(a.Glyphs, Codepoints.Length);
            RL.MemFree(a.Recs);
            RL.UnloadImage(a.Atlas);
        }

        /// <summary>
        /// Drawing and measuring read the atlas and each glyph's rectangle and advance; the glyphs'
        /// own bitmaps, which raylib keeps after building the atlas, are freed (the font's unload
        /// frees nothing twice: the pointers are cleared).
        /// </summary>
        private static unsafe void FreeGlyphImages(RFont font)
        {
            for (int i = 0; i < font.GlyphCount; i++)
            {
                ref var image = ref font.Glyphs[i].Image;
                if (image.Data == null) continue;
                RL.MemFree(image.Data);
                image.Data = null;
            }
        }

        private static int[] BuildCodepoints()
        {
            var list = new List<int>();
            for (int c = 32; c < 127; c++) list.Add(c);
            for (int c = 160; c < 256; c++) list.Add(c);
            list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x2715 });
            return list.ToArray();
        }

        public void Dispose()
        {
            var def = RL.GetFontDefault();
            foreach (var f in _sizes.Values)
                if (f.Texture.Id != def.Texture.Id) RL.UnloadFont(f);
            _sizes.Clear();
        }
    }

    private static FontFace _regular = FontFace.None, _bold = FontFace.None;

    /// <summary>
    /// Finds and reads the fonts and rasterises the atlases of the given pixel sizes (safe on a
    /// worker thread: nothing is uploaded until a frame draws text at one of those sizes).
    /// </summary>
    internal static void PrepareFonts(IEnumerable<float> regularSizes, IEnumerable<float> boldSizes)
    {
        var regular = FontFiles.Regular.Value;
        var bold = FontFiles.Bold.Value;
        foreach (var px in regularSizes) FontFace.Rasterise(regular, px);
        // Without a bold file, bold text is drawn from the regular one.
        foreach (var px in boldSizes) FontFace.Rasterise(bold.path != null ? bold : regular, px);
    }

    /// <summary>Glyph atlases made by <see cref="PrepareFonts"/> that no frame has used yet.</summary>
    internal static int FontAtlasesWaiting => FontFace.Waiting;

    /// <summary>The two font files, found and read once; start-up reads them on a worker thread while the window opens.</summary>
    internal static class FontFiles
    {
        public static readonly Lazy<(string? path, byte[]? data)> Regular = new(() => Read(FontLocator.Find(bold: false)));
        public static readonly Lazy<(string? path, byte[]? data)> Bold = new(() => Read(FontLocator.Find(bold: true)));

        private static (string?, byte[]?) Read(string? path)
        {
            if (path == null) return (null, null);
            try { return (path, File.ReadAllBytes(path)); }
            catch (IOException) { return (null, null); }
            catch (UnauthorizedAccessException) { return (null, null); }
        }
    }

    // ------------------------------------------------------------------ textures

    private sealed class UploadedTexture
    {
        public RTex Texture;
        public int Version;
        public long LastUsed;
    }

    private static readonly Dictionary<Texture2D, UploadedTexture> Uploaded = new(ReferenceEqualityComparer.Instance);
    private const long EvictAfterFrames = 600;

    /// <summary>The window texture of an engine texture: uploaded on first use and again after it changed.</summary>
    private static unsafe RTex Upload(Texture2D t)
    {
        if (Uploaded.TryGetValue(t, out var up))
        {
            if (up.Version != t.Version)
            {
                TextureUpload.Update(ref up.Texture, t.Pixels, Raylib_cs.TextureWrap.Clamp);
                up.Version = t.Version;
            }
            up.LastUsed = _frame;
            return up.Texture;
        }
        var tex = TextureUpload.WithMipmaps(t.Pixels, t.Width, t.Height, Raylib_cs.TextureWrap.Clamp);
        Uploaded[t] = new UploadedTexture { Texture = tex, Version = t.Version, LastUsed = _frame };
        return tex;
    }

    /// <summary>Frees window textures that no frame has drawn for a while.</summary>
    private static void EvictUnusedTextures()
    {
        if (_frame % 120 != 0) return;
        List<Texture2D>? stale = null;
        foreach (var (t, up) in Uploaded)
            if (_frame - up.LastUsed > EvictAfterFrames) (stale ??= new()).Add(t);
        if (stale == null) return;
        foreach (var t in stale) { RL.UnloadTexture(Uploaded[t].Texture); Uploaded.Remove(t); }
    }

    /// <summary>The last drawn frame as RGBA rows from the top (and, when a path is given, saved there as a PNG).</summary>
    internal static unsafe byte[] CaptureScreen(out int width, out int height, string? pngPath = null)
    {
        var img = RL.LoadImageFromScreen();
        try
        {
            RL.ImageFormat(ref img, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            width = img.Width;
            height = img.Height;
            var bytes = new byte[width * height * 4];
            new ReadOnlySpan<byte>(img.Data, bytes.Length).CopyTo(bytes);
            if (pngPath != null) RL.ExportImage(img, pngPath);
            return bytes;
        }
        finally
        {
            RL.UnloadImage(img);
        }
    }

    // ------------------------------------------------------------------ conversions

    private static RRect ToRect(Rect r) => new(r.x, r.y, r.width, r.height);

    internal static RColor ToColor(Color c) => new(Texture2D.ToByte(c.r), Texture2D.ToByte(c.g), Texture2D.ToByte(c.b), Texture2D.ToByte(c.a));

    private static Color Clamp01(Color c) => new(Math.Clamp(c.r, 0, 1), Math.Clamp(c.g, 0, 1), Math.Clamp(c.b, 0, 1), Math.Clamp(c.a, 0, 1));
}
