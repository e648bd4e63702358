using RL = Raylib_cs.Raylib;
using RTexture = Raylib_cs.Texture2D;
using RImage = Raylib_cs.Image;

namespace Velbrano.Engine.Raylib;

/// <summary>
/// Puts RGBA pictures on the GPU with their mipmap chain made on the CPU. The driver's own mipmap
/// generation runs through a blit that the software renderer first has to compile, which made the
/// first upload of a run cost a tenth of a second; halving a 256² picture on the CPU takes well
/// under a millisecond.
/// </summary>
internal static unsafe class TextureUpload
{
    /// <summary>A new texture with every mip level, trilinear filtering and the given wrap.</summary>
    public static RTexture WithMipmaps(byte[] rgba, int width, int height, Raylib_cs.TextureWrap wrap)
    {
        RImage copy;
        fixed (byte* p = rgba)
        {
            var img = new RImage { Data = p, Width = width, Height = height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
            copy = RL.ImageCopy(img); // owned by raylib, so it may grow the buffer for the mip levels
        }
        RL.ImageMipmaps(ref copy);
        var tex = RL.LoadTextureFromImage(copy);
        RL.UnloadImage(copy);
        RL.SetTextureFilter(tex, Raylib_cs.TextureFilter.Trilinear);
        RL.SetTextureWrap(tex, wrap);
        return tex;
    }

    /// <summary>Replaces a texture's pictures (every mip level) with new pixels of the same size.</summary>
    public static void Update(ref RTexture tex, byte[] rgba, Raylib_cs.TextureWrap wrap)
    {
        var fresh = WithMipmaps(rgba, tex.Width, tex.Height, wrap);
        RL.UnloadTexture(tex);
        tex = fresh;
    }
}
