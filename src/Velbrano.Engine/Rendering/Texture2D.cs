namespace Velbrano.Engine.Rendering;

/// <summary>An image in memory, RGBA with 8 bits a channel, rows from the top. Backends upload it on first use and after <see cref="MarkChanged"/>.</summary>
public sealed class Texture2D
{
    /// <summary>A texture of the given size, from RGBA bytes (row by row from the top) or clear.</summary>
    public Texture2D(int width, int height, byte[]? rgba = null, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, not {width} x {height}.");
        Width = width;
        Height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException($"{width} x {height} RGBA needs {width * height * 4} bytes, got {Pixels.Length}.");
        Name = name;
    }

    /// <summary>The texture's name, for logs and tools.</summary>
    public string Name { get; set; }
    /// <summary>The width in pixels.</summary>
    public int Width { get; }
    /// <summary>The height in pixels.</summary>
    public int Height { get; }
    /// <summary>The pixels as RGBA bytes, row by row from the top.</summary>
    public byte[] Pixels { get; }

    /// <summary>Bumped by <see cref="MarkChanged"/>; backends re-upload when it moves.</summary>
    public int Version { get; private set; }

    /// <summary>Tells the backends the pixels changed, so they upload them again.</summary>
    public void MarkChanged() => Version++;

    /// <summary>Sets one pixel (call <see cref="MarkChanged"/> when done).</summary>
    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        Pixels[i] = ToByte(c.r); Pixels[i + 1] = ToByte(c.g); Pixels[i + 2] = ToByte(c.b); Pixels[i + 3] = ToByte(c.a);
    }

    /// <summary>One pixel's colour.</summary>
    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>A colour channel in [0, 1] as a byte, rounded to the nearest step and clamped.</summary>
    internal static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
