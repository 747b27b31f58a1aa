using System.Collections;
using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.Net;
using Stage.Rendering;
using Veyra.Core.Util;

namespace Veyra.Sources.Sheets;

/// <summary>
/// One level of frames: frames of frameWidth x frameHeight in rows of wCount, hCount rows per image, numbered in
/// reading order from the top-left; frame f is frame f mod (wCount x hCount) of image f div (wCount x hCount).
/// </summary>
public struct SpriteSheet
{
    public int index;
    public int frameWidth;
    public int frameHeight;
    public int totalFramesCount;
    public int wCount;
    public int hCount;
    public int timeStep;
    public string nFormat;
    public string key;

    /// <summary>The most images and pixels a level may need to be loaded.</summary>
    public const int MaxImages = 200;
    public const long MaxPixels = 64_000_000;

    /// <summary>Whether the counts describe any frame at all.</summary>
    public readonly bool HasLayout => wCount >= 1 && hCount >= 1 && totalFramesCount >= 1;

    /// <summary>The images the level needs: ceil(totalFramesCount / (wCount x hCount)); 0 without a layout.</summary>
    public readonly int ImageCount => HasLayout ? (int)Math.Ceiling(totalFramesCount / ((double)wCount * hCount)) : 0;
}

/// <summary>
/// Serves the frame for a hover position from the sheet images of the selected level. A sprite is made once per
/// frame and kept; a frame whose rectangle does not fit its image is logged once and has no sprite.
/// </summary>
public abstract class SpriteSheetLoader : Behaviour
{
    public Texture2D?[] textures = [];
    public readonly List<SpriteSheet> sheetsList = [];
    public int selectedId;
    public string baseUrl = "";

    readonly Dictionary<int, Sprite> sprites = [];
    readonly HashSet<int> failed = [];
    bool layoutWarned;

    /// <summary>Forgets the frames made so far (the images or the levels change).</summary>
    protected void ResetFrames()
    {
        sprites.Clear();
        failed.Clear();
        layoutWarned = false;
    }

    /// <summary>The frame size to use; a loader may fill a missing size from the image.</summary>
    protected virtual (int Width, int Height) FrameSize(SpriteSheet level, Texture2D texture) => (level.frameWidth, level.frameHeight);

    /// <summary>The frame at a position (clamped into 0 to 1) of the selected level, or none.</summary>
    public Sprite? GetSprite(float value)
    {
        if (selectedId < 0 || selectedId >= sheetsList.Count) return null;
        var level = sheetsList[selectedId];
        if (!level.HasLayout)
        {
            WarnLayout($"a sheet of {level.wCount} x {level.hCount} frames, {level.totalFramesCount} in all, has no frames");
            return null;
        }
        value = Math.Clamp(value, 0, 1);
        int f = (int)Math.Round(value * (level.totalFramesCount - 1), MidpointRounding.ToEven);
        if (sprites.TryGetValue(f, out var kept)) return kept;
        int per = level.wCount * level.hCount;
        int t = f / per;
        if (t >= textures.Length || textures[t] is not { } texture) return null;
        var (width, height) = FrameSize(level, texture);
        if (width < 1 || height < 1)
        {
            WarnLayout($"frames of {width} x {height} pixels are too small to show");
            return null;
        }
        int i = f % per;
        long x = (long)width * (i % level.wCount), y = texture.Height - (long)height * (i / level.wCount + 1);
        if (x < 0 || y < 0 || x + width > texture.Width || y + height > texture.Height)
        {
            if (failed.Add(f)) Log.Warning($"{GetType().Name}: frame {f} at ({x}, {y}) of {width} x {height} does not fit its {texture.Width} x {texture.Height} image");
            return null;
        }
        var sprite = Sprite.Create(texture, new Rect(x, y, width, height), Vector2.Zero, 100);
        sprites[f] = sprite;
        return sprite;
    }

    void WarnLayout(string message)
    {
        if (layoutWarned) return;
        layoutWarned = true;
        Log.Warning($"{GetType().Name}: {message}");
    }

    /// <summary>Downloads one sheet image (http or https, the image caps) into slot N; a failure leaves it empty.</summary>
    protected IEnumerator Download(string url, int slot)
    {
        Log.Info(UrlMask.Apply(url));
        if (string.IsNullOrEmpty(url)) yield break;
        using var request = WWWHelper.CreateRequest(url, null, WWWHelper.ImageBytes, texture: true);
        if (request == null)
        {
            Log.Warning($"{GetType().Name}: not a web address: {UrlMask.Apply(url)}");
            yield break;
        }
        yield return request.Send();
        if (request.Result == WebResult.Success && request.Texture is { } texture)
        {
            if (slot < textures.Length) textures[slot] = texture;
        }
        else Log.Warning($"{GetType().Name}: {UrlMask.Apply(request.Error)}");
    }
}
