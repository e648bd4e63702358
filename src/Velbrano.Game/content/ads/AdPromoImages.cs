using Velbrano.Game.Content;
using Velbrano.Game.Platform;

namespace Velbrano.Game.Content.Ads;

/// <summary>
/// The promotion pictures of the three apps the bundled ad configuration advertises, painted in
/// code: a sky gradient, a road or sea band, a sun and a bold emblem per app. Served as JPEG by
/// the embedded configuration server.
/// </summary>
public static class AdPromoImages
{
    public const int Width = 480, Height = 320;

    /// <summary>The file names the bundled document links to, in its order.</summary>
    public static readonly string[] Names = { "velbrano_rally.jpg", "velbrano_harbour.jpg", "velbrano_stunts.jpg" };

    /// <summary>RGBA pixels (rows from the top) of picture <paramref name="index"/> (0 to 2).</summary>
    public static byte[] Paint(int index)
    {
        if (index < 0 || index >= Names.Length) throw new ArgumentOutOfRangeException(nameof(index), $"There are {Names.Length} promotion pictures, not {index + 1}.");
        var (skyTop, skyBottom, ground, accent) = index switch
        {
            0 => (new Vector3(0.95f, 0.55f, 0.2f), new Vector3(1f, 0.85f, 0.5f), new Vector3(0.35f, 0.22f, 0.12f), new Vector3(0.9f, 0.1f, 0.1f)),
            1 => (new Vector3(0.1f, 0.3f, 0.6f), new Vector3(0.55f, 0.8f, 0.95f), new Vector3(0.05f, 0.35f, 0.5f), new Vector3(1f, 0.85f, 0.1f)),
            _ => (new Vector3(0.25f, 0.05f, 0.4f), new Vector3(0.9f, 0.35f, 0.6f), new Vector3(0.12f, 0.12f, 0.16f), new Vector3(0.2f, 1f, 0.6f)),
        };
        var px = new byte[Width * Height * 4];
        var sun = new Vector2(Width * (0.25f + 0.25f * index), Height * 0.35f);
        for (int y = 0; y < Height; y++)
        for (int x = 0; x < Width; x++)
        {
            float t = y / (float)(Height - 1);
            Vector3 c = Vector3.Lerp(skyTop, skyBottom, t);
            float d = Vector2.Distance(new Vector2(x, y), sun);
            if (d < 46f) c = Vector3.Lerp(c, new Vector3(1f, 0.97f, 0.8f), Math.Clamp((46f - d) / 4f, 0f, 1f));
            float horizon = Height * 0.62f + MathF.Sin(x * 0.03f + index) * 10f;
            if (y > horizon)
            {
                c = ground * (0.8f + 0.2f * (1 - t));
                // Road stripes, or waves on the harbour picture.
                if (index == 1 ? MathF.Sin(x * 0.12f + y * 0.5f) > 0.92f : (Math.Abs(y - Height * 0.82f) < 4 && (x / 30) % 2 == 0))
                    c = Vector3.Lerp(c, Vector3.One, 0.8f);
            }
            // The emblem: a wheel of two rings, common to the maker's apps.
            var e = new Vector2(x - Width * 0.78f, y - Height * 0.72f);
            float r = e.Length();
            if ((r > 34 && r < 44) || (r < 10) || (r < 38 && MathF.Abs(MathF.Sin(MathF.Atan2(e.Y, e.X) * 3)) < 0.08f)) c = accent;
            // A frame.
            if (x < 6 || y < 6 || x >= Width - 6 || y >= Height - 6) c = accent * 0.8f;
            int i = (y * Width + x) * 4;
            px[i] = (byte)(Math.Clamp(c.X, 0f, 1f) * 255);
            px[i + 1] = (byte)(Math.Clamp(c.Y, 0f, 1f) * 255);
            px[i + 2] = (byte)(Math.Clamp(c.Z, 0f, 1f) * 255);
            px[i + 3] = 255;
        }
        return px;
    }

    /// <summary>Picture <paramref name="index"/> as JPEG bytes.</summary>
    public static byte[] Jpeg(int index) => ImageCodec.EncodeJpeg(Paint(index), Width, Height, 90);
}
