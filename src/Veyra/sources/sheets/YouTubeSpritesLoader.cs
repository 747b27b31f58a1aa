using System.Collections;
using System.Globalization;
using Stage.Core;
using Stage.Rendering;

namespace Veyra.Sources.Sheets;

/// <summary>
/// Frames from the public video site's storyboard: a text of a base address and levels separated by '|', each
/// level eight '#'-separated fields. The level nearest the target frame width is downloaded, image by image.
/// </summary>
public class YouTubeSpritesLoader : SpriteSheetLoader
{
    public const string SpriteUrlFormat = "{0}&sigh={1}";

    /// <summary>Whether the last level parsed.</summary>
    public bool bLastResult;

    /// <summary>Parses the storyboard text and loads the level nearest targetWidth; maxCount is not used.</summary>
    public void ParseAndLoadSpriteSheet(string? parametersData, int targetWidth, int maxCount)
    {
        StopAllRoutines();
        StartRoutine(Parse(parametersData ?? "", targetWidth));
    }

    IEnumerator Parse(string storyboard, int targetWidth)
    {
        ResetFrames();
        sheetsList.Clear();
        textures = [];
        var parts = storyboard.Split('|');
        if (parts.Length >= 2)
        {
            baseUrl = parts[0];
            for (int i = 1; i < parts.Length; i++)
            {
                bLastResult = TryParseSpriteSheet(parts[i], out var sheet);
                if (!bLastResult) continue;
                sheet.index = i - 1;
                sheetsList.Add(sheet);
            }
            if (sheetsList.Count > 0)
            {
                selectedId = 0;
                for (int i = 1; i < sheetsList.Count; i++)
                    if (Math.Abs(sheetsList[i].frameWidth - targetWidth) < Math.Abs(sheetsList[selectedId].frameWidth - targetWidth)) selectedId = i;
                yield return StartRoutine(DownloadLevel(sheetsList[selectedId]));
            }
        }
        yield return null;
    }

    IEnumerator DownloadLevel(SpriteSheet level)
    {
        textures = new Texture2D?[level.ImageCount];
        for (int n = 0; n < textures.Length; n++) yield return StartRoutine(Download(BuildSpriteUrl(level, n), n));
    }

    /// <summary>
    /// One level of the storyboard: frameWidth, frameHeight, totalFramesCount, wCount, hCount, timeStep, nFormat, key.
    /// A level without frames, of over 200 images or 64 megapixels in all, is not parsed.
    /// </summary>
    public static bool TryParseSpriteSheet(string text, out SpriteSheet sheet)
    {
        sheet = default;
        var f = (text ?? "").Split('#');
        if (f.Length != 8) return false;
        var n = new int[6];
        for (int i = 0; i < 6; i++)
            if (!int.TryParse(f[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n[i])) return false;
        var parsed = new SpriteSheet
        {
            frameWidth = n[0], frameHeight = n[1], totalFramesCount = n[2], wCount = n[3], hCount = n[4], timeStep = n[5],
            nFormat = f[6], key = f[7],
        };
        if (!parsed.HasLayout || parsed.frameWidth < 1 || parsed.frameHeight < 1)
        {
            Log.Warning($"YouTubeSpritesLoader: a storyboard level without frames: {parsed.wCount} x {parsed.hCount}, {parsed.totalFramesCount} frames of {parsed.frameWidth} x {parsed.frameHeight}");
            return false;
        }
        long pixels = (long)parsed.ImageCount * parsed.wCount * parsed.hCount * parsed.frameWidth * parsed.frameHeight;
        if (parsed.ImageCount > SpriteSheet.MaxImages || pixels > SpriteSheet.MaxPixels)
        {
            Log.Warning($"YouTubeSpritesLoader: a storyboard level of {parsed.ImageCount} images and {pixels} pixels is too large");
            return false;
        }
        sheet = parsed;
        return true;
    }

    /// <summary>The address of image N of a level: "$L" is the level's index, "$N" its name pattern with "$M" as N, then the key.</summary>
    public string BuildSpriteUrl(SpriteSheet level, int n)
    {
        string name = (level.nFormat ?? "").Replace("$M", n.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        string url = baseUrl.Replace("$L", level.index.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("$N", name, StringComparison.Ordinal);
        return string.Format(CultureInfo.InvariantCulture, SpriteUrlFormat, url, level.key);
    }
}
