using Stage.Rendering;

namespace Veyra.Browser.View;

/// <summary>A page backend that can hand out a still copy of the page image it shows.</summary>
public interface IPageImageSource
{
    /// <summary>Copies the last decoded page image into <paramref name="copy"/>, reusing it when it is given; false without an image.</summary>
    bool TryCopyPageImage(ref Texture2D? copy);

    /// <summary>A new texture of the last decoded page image whose pixels stay readable (for pictures made of the page); none without an image.</summary>
    Texture2D? ReadPageImage();
}
