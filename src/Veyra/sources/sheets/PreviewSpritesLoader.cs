using System.Collections;
using Stage.Rendering;

namespace Veyra.Sources.Sheets;

/// <summary>Frames from one sheet image: a local frame sheet, or a remote sheet named by the video record.</summary>
public class PreviewSpritesLoader : SpriteSheetLoader
{
    /// <summary>The one image is the given texture (none for no frames), cut into wCount x hCount frames.</summary>
    public void SetSpriteSheet(Texture2D? texture, int wCount, int hCount)
    {
        StopAllRoutines();
        ResetFrames();
        textures = [texture];
        sheetsList.Clear();
        sheetsList.Add(new SpriteSheet
        {
            index = 0,
            frameWidth = texture == null ? 0 : texture.Width / (wCount < 2 ? 1 : wCount),
            frameHeight = texture == null ? 0 : texture.Height / (hCount < 2 ? 1 : hCount),
            totalFramesCount = wCount * hCount,
            wCount = wCount,
            hCount = hCount,
            nFormat = "",
            key = "",
        });
    }

    /// <summary>Downloads the sheet image at the address, cut into wCount x hCount frames.</summary>
    public void ParseAndLoadSpriteSheet(string? url, int wCount, int hCount)
    {
        StopAllRoutines();
        StartRoutine(Load(url ?? "", wCount, hCount));
    }

    IEnumerator Load(string url, int wCount, int hCount)
    {
        ResetFrames();
        sheetsList.Clear();
        long total = (long)wCount * hCount;
        sheetsList.Add(new SpriteSheet { index = 0, totalFramesCount = (int)Math.Clamp(total, int.MinValue, int.MaxValue), wCount = wCount, hCount = hCount, nFormat = "", key = "" });
        selectedId = 0;
        baseUrl = url;
        textures = new Texture2D?[1];
        yield return StartRoutine(Download(url, 0));
        yield return null;
    }

    /// <summary>A size of 0 or less comes from the image: its width div wCount, its height div hCount.</summary>
    protected override (int Width, int Height) FrameSize(SpriteSheet level, Texture2D texture) =>
        (level.frameWidth > 0 ? level.frameWidth : texture.Width / level.wCount, level.frameHeight > 0 ? level.frameHeight : texture.Height / level.hCount);
}
