using Stage.Mathematics;
using Stage.Rendering;

namespace Veyra.UI;

/// <summary>Texture helpers.</summary>
public static class TextureExtension
{
    /// <summary>
    /// A new texture of the target size in the source's format, each pixel a bilinear sample of the source at the
    /// pixel's lower-left corner; none for a missing source. The source must be readable on the CPU side.
    /// </summary>
    public static Texture2D? ScaleTexture(this Texture2D? source, int targetWidth, int targetHeight, bool mipmap)
    {
        if (source == null)
            return null;
        var scaled = new Texture2D(targetWidth, targetHeight, source.Format, mipmap);
        var pixels = new Color32[targetWidth * targetHeight];
        for (int i = 0; i < pixels.Length; i++)
        {
            int column = i % targetWidth, row = i / targetWidth;
            pixels[i] = source.GetPixelBilinear(column / (float)targetWidth, row / (float)targetHeight);
        }
        scaled.SetPixels32(pixels);
        scaled.Apply(updateMipmaps: true);
        return scaled;
    }
}
