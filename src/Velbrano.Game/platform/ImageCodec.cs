using StbImageSharp;
using StbImageWriteSharp;

namespace Velbrano.Game.Platform;

/// <summary>
/// Decoding of untrusted images (managed, no native code) and PNG and JPEG encoding. The size is read
/// from the header before any pixels are decoded, so an oversized picture costs nothing.
/// </summary>
public static class ImageCodec
{
    /// <summary>Largest width or height accepted.</summary>
    public const int MaxSide = 4096;

    [ThreadStatic] private static int t_work;

    /// <summary>Pictures decoded or encoded on the calling thread so far (the tests check the main thread does none).</summary>
    internal static int WorkOnThisThread => t_work;

    /// <summary>Decodes PNG, JPEG, BMP, TGA or GIF data into a texture; null with a reason when it cannot or may not.</summary>
    public static Texture2D? Decode(byte[] data, out string error, string name = "")
    {
        error = "";
        t_work++;
        if (data == null || data.Length == 0) { error = "the data is empty"; return null; }
        try
        {
            using (var header = new MemoryStream(data, writable: false))
            {
                var info = StbImageSharp.ImageInfo.FromStream(header);
                if (info == null) { error = "the data is not an image of a known format"; return null; }
                var (w, h) = (info.Value.Width, info.Value.Height);
                if (w <= 0 || h <= 0) { error = $"the image has no size ({w} x {h})"; return null; }
                if (w > MaxSide || h > MaxSide) { error = $"the image is {w} x {h}; the largest accepted is {MaxSide} x {MaxSide}"; return null; }
            }
            var img = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (img == null || img.Data == null || img.Width <= 0 || img.Height <= 0 || img.Data.Length != img.Width * img.Height * 4)
            {
                error = "the image could not be decoded";
                return null;
            }
            return new Texture2D(img.Width, img.Height, img.Data, name);
        }
        catch (Exception e)
        {
            // The decoder reports bad data with plain exceptions of several kinds; any of them
            // means the same here: this picture cannot be used.
            string why = Log.Readable(e.Message, 160);
            error = why.Length > 0 ? $"the image could not be decoded ({why})" : "the image could not be decoded";
            return null;
        }
    }

    /// <summary>The texture as PNG bytes.</summary>
    public static byte[] EncodePng(Texture2D texture)
    {
        t_work++;
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(texture.Pixels, texture.Width, texture.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>RGBA pixels (rows from the top) as JPEG bytes of <paramref name="quality"/> (1 to 100).</summary>
    public static byte[] EncodeJpeg(byte[] rgba, int width, int height, int quality)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(rgba, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms, quality);
        return ms.ToArray();
    }

    /// <summary>True when the bytes start with the PNG signature.</summary>
    public static bool IsPng(ReadOnlySpan<byte> data) =>
        data.Length >= 8 && data[..8].SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
}
