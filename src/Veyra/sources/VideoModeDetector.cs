using System.Collections;
using Stage.Core;
using Stage.Rendering;
using Veyra.Library;
using Veyra.Playback.Display;
using Veyra.Playback.Facade;
using Veyra.Playback.Media;
using Veyra.Sources.Sheets;

namespace Veyra.Sources;

/// <summary>
/// Guesses a library video's stereo packing and 360-degree projection from the four frames of its thumbnail sheet
/// (cells 6 to 9): halves and edges of each frame are compared block by block with average hashes.
/// </summary>
public class VideoModeDetector : Behaviour
{
    /// <summary>Real seconds from the sheet request after which a detection without a sheet fails.</summary>
    public const float SheetTimeLimit = 30;

    const double Threshold = 60;
    /// <summary>The share of the progress that the sheet's extraction fills, before the sheet is measured.</summary>
    const float SheetShare = 0.3f;

    Action<bool>? resultCallback;
    Action<float>? progressCallback;

    /// <summary>The mean top-bottom [0], left-right [1] and seam [2] similarities of the last detection, in percent.</summary>
    public readonly double[] result = new double[3];
    /// <summary>The item's duration in milliseconds when the detection started.</summary>
    public float lastDurationMs;
    /// <summary>The item's frame height when the detection started, or the file's own when the item knew none.</summary>
    public uint lastFrameHeight = 1;
    /// <summary>The item's frame width when the detection started, or the file's own when the item knew none.</summary>
    public uint lastFrameWidth = 1;
    /// <summary>The error code of the last detection, which the session reads (0: none).</summary>
    public int lastError;
    /// <summary>Set by the sheet's completion handlers while the detection waits.</summary>
    public bool previewReady;

    /// <summary>
    /// Ends a running detection without its callback and detects the item's mode: progress 0 to 1, then the result
    /// once. The item's own duration and frame size are kept for the session to write back; those it does not know
    /// yet (a file never played) come from the file's tracks.
    /// </summary>
    public void DetectVideoMode(MediaLibraryItem? item, Action<bool>? callback, Action<float>? progressCallback)
    {
        StopAllRoutines();
        resultCallback = callback;
        this.progressCallback = progressCallback;
        lastDurationMs = (item?.duration ?? 0) * 1000f;
        lastFrameHeight = item?.frameHeight ?? 0;
        lastFrameWidth = item?.frameWidth ?? 0;
        lastError = 0;
        StartRoutine(Detect(item));
    }

    /// <summary>LeftRight or TopBottom when either score is above 60 (the greater one; TopBottom on a tie), else None.</summary>
    public StereoPacking GetResultPacking()
    {
        if (result[1] <= Threshold && result[0] <= Threshold) return StereoPacking.None;
        return result[1] > result[0] ? StereoPacking.LeftRight : StereoPacking.TopBottom;
    }

    /// <summary>Whether the frame edges join (seam above 60) in a picture that is rather top-bottom than left-right.</summary>
    public bool Is360() => result[2] > Threshold && result[1] < result[0];

    /// <summary>The duration in whole seconds.</summary>
    public int GetDurationSec() => (int)(lastDurationMs / 1000);

    /// <summary>The frame height.</summary>
    public uint GetFrameHeight() => lastFrameHeight;

    /// <summary>The thumbnail service's callback: the sheet was written (or not).</summary>
    public void OnPreviewExtracted(string path)
    {
        Log.Info(">>>OnPreviewExtracted");
        previewReady = true;
    }

    /// <summary>The library's callback: the sheet was read back (or not).</summary>
    public void OnPreviewLoaded()
    {
        Log.Info(">>>OnPreviewLoaded");
        previewReady = true;
    }

    IEnumerator Detect(MediaLibraryItem? item)
    {
        var library = Scenes.FindFirst<MediaLibraryController>();
        if (item == null)
        {
            Log.Warning("item is null!");
            resultCallback?.Invoke(false);
            yield break;
        }
        string? path = item.localPath;
        var media = Task.Run(() => (Info: MediaInfoHelper.GetMediaInfo(path), Track: FirstVideoTrack(path)));
        yield return media;
        KeepMeasured(media.Result.Track);
        if (media.Result.Info.container == MediaInfoHelper.Container.Photo)
        {
            Array.Clear(result);
            resultCallback?.Invoke(true);
            yield break;
        }
        // The sheet's pixels are read here: a sheet read back meanwhile keeps them until the detection ends.
        item.SheetPixelsWanted = true;
        try
        {
            foreach (var step in DetectOnSheet(item, library)) yield return step;
        }
        finally
        {
            item.SheetPixelsWanted = false;
            // Its tile only draws it from now on: the CPU copy goes after the next upload.
            if (item.SheetOnStorage && item.iconTexture is { IsReadable: true, IsDestroyed: false } read)
                read.Apply(updateMipmaps: false, makeNoLongerReadable: true);
        }
    }

    IEnumerable<object?> DetectOnSheet(MediaLibraryItem item, MediaLibraryController? library)
    {
        // A sheet shown on a tile lives only on the GPU: it is read back with its pixels.
        bool unread = item.iconTexture == null || (item.SheetOnStorage && !item.iconTexture.IsReadable);
        if (unread && Scenes.FindFirst<ThumbsExtractor>() is { } thumbs)
        {
            float deadline = Time.RealTimeSinceStartup + SheetTimeLimit;
            bool TimedOut() => Time.RealTimeSinceStartup >= deadline;
            // A sheet on storage whose picture is not loaded (entries keep pictures only while shown) is read back
            // as it is: extracting it again would keep the dialog at 0 for seconds of work already done.
            previewReady = HasSheetOnStorage(item);
            if (!previewReady) thumbs.ExtractThumbs(item, OnPreviewExtracted, share => Report(SheetShare * share));
            yield return Wait.Until(() => previewReady || TimedOut());
            if (previewReady)
            {
                previewReady = false;
                if (library != null) library.ReloadItemThumb(item, OnPreviewLoaded);
                else previewReady = true;
                if (!previewReady) yield return Wait.Until(() => previewReady || TimedOut());
            }
            if (!previewReady)
            {
                Log.Warning($"VideoModeDetector: no frame sheet within {SheetTimeLimit} s");
                resultCallback?.Invoke(false);
                yield break;
            }
        }
        Report(SheetShare);
        yield return null;
        if (item.iconTexture is not { } sheet)
        {
            Log.Warning("icon is null!");
            resultCallback?.Invoke(false);
            yield break;
        }
        if (sheet.Width != FrameSheet.Size || sheet.Height != FrameSheet.Size)
        {
            Log.Warning($"VideoModeDetector: a frame sheet of {sheet.Width}x{sheet.Height}, not {FrameSheet.Size}x{FrameSheet.Size}");
            resultCallback?.Invoke(false);
            yield break;
        }
        Report(0.6f);
        Array.Clear(result);
        for (int k = 6; k <= 9; k++)
        {
            yield return StartRoutine(DetectStereoMode(sheet, FrameSheet.Cell(k), result));
            Report(0.6f + k * 0.01f);
        }
        for (int i = 0; i < result.Length; i++) result[i] /= 4;
        Report(0.9f);
        resultCallback?.Invoke(true);
    }

    static bool HasSheetOnStorage(MediaLibraryItem item) =>
        item.SheetOnStorage || (!string.IsNullOrEmpty(item.metaFileName) && File.Exists(item.metaFileName + ".png"));

    // The classifier has just probed the file, so its reader answers from what it learnt.
    static MediaFileTrack? FirstVideoTrack(string? path) =>
        string.IsNullOrEmpty(path) ? null
            : TestMediaInfoDetector.mediaInfo?.Extract(path)?.FirstOrDefault(t => t is { Width: > 0, Height: > 0 });

    void KeepMeasured(MediaFileTrack? track)
    {
        if (track == null) return;
        if (lastDurationMs <= 0 && track.Duration > 0) lastDurationMs = track.Duration / 1000f;
        if (lastFrameHeight <= 1) lastFrameHeight = (uint)track.Height;
        if (lastFrameWidth <= 1) lastFrameWidth = (uint)track.Width;
    }

    /// <summary>
    /// Measures one cell over four frames and adds its top-bottom, left-right and seam scores to the result.
    /// Pairs are scored by their agreement beyond chance, so hashes with few bits set (dark, sparse pictures) do not
    /// look alike merely because most bits are clear; a block matches its counterpart only where their grey values
    /// are closer than each block's own spread (the other eye's view differs by parallax and encoding only, unrelated
    /// parts of one picture or a letterbox bar beside picture by more). A half counts as the other eye's view by the
    /// margin by which it matches its counterparts better than neighbouring blocks of its own half: a smooth picture,
    /// or one that repeats along an axis, matches its neighbours as well and shows no stereo.
    /// </summary>
    public static IEnumerator DetectStereoMode(Texture2D texture, PixelRect rect, double[] result)
    {
        int x0 = rect.X, y0 = rect.Y, w = rect.Width, h = rect.Height;
        var blocks = new ulong[16];
        var grey = new byte[16][];
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
            {
                int x = x0 + w * j / 4, y = y0 + h * i / 4;
                blocks[i * 4 + j] = ImageHasher.AverageHash(texture, x, y, w / 4, h / 4);
                grey[i * 4 + j] = ImageHasher.ScaleTextureToGrayscaleArray(texture, x, y, w / 4, h / 4, 8, 8);
            }
        yield return null;
        double? Pair(int a, int b) => PixelsMatch(grey[a], grey[b]) ? Agreement(blocks[a], blocks[b]) : 0;
        double leftRight = Score([Pair(4, 6), Pair(5, 7), Pair(8, 10), Pair(9, 11)], [Pair(4, 5), Pair(6, 7), Pair(8, 9), Pair(10, 11)]);
        yield return null;
        double topBottom = Score([.. Enumerable.Range(0, 8).Select(b => Pair(b, b + 8))],
            [.. ((int[])[0, 1, 2, 3, 8, 9, 10, 11]).Select(b => Pair(b, b + 4))]);
        yield return null;
        int s = w / 20;
        double seam = Mean([
            Agreement(ImageHasher.AverageHash(texture, x0, y0 + h / 4, s, h / 4), ImageHasher.AverageHash(texture, x0 + w - s, y0 + h / 4, s, h / 4)),
            Agreement(ImageHasher.AverageHash(texture, x0, y0 + h / 2, s, h / 4), ImageHasher.AverageHash(texture, x0 + w - s, y0 + h / 2, s, h / 4)),
        ]);
        result[0] += topBottom;
        result[1] += leftRight;
        result[2] += seam;
    }

    /// <summary>
    /// The margin of the counterparts' mean agreement over the neighbours', on the scale of a plain hash similarity
    /// (50 for no margin, 100 for equal counterparts beside unrelated neighbours); 0 when nothing was measured.
    /// </summary>
    public static double Score(double?[] counterparts, double?[] neighbours)
    {
        if (!counterparts.Any(a => a != null)) return 0;
        return 50 + Math.Max(0, Mean(counterparts) - Mean(neighbours)) / 2;
    }

    /// <summary>The mean of the pairs that say something, clamped at 0; 0 when none does.</summary>
    public static double Mean(double?[] agreements)
    {
        var known = agreements.OfType<double>().ToArray();
        return known.Length == 0 ? 0 : Math.Max(0, known.Average());
    }

    /// <summary>Whether the samples differ on average by no more than they spread about their own means.</summary>
    public static bool PixelsMatch(byte[] a, byte[] b)
    {
        double meanA = a.Average(g => (double)g), meanB = b.Average(g => (double)g);
        double difference = 0, spread = 0;
        for (int n = 0; n < a.Length; n++)
        {
            difference += Math.Abs(a[n] - b[n]);
            spread += (Math.Abs(a[n] - meanA) + Math.Abs(b[n] - meanB)) / 2;
        }
        return difference <= spread;
    }

    /// <summary>
    /// The agreement of two hashes beyond chance in percent: 100 for equal hashes, 0 for the agreement unrelated
    /// hashes with these bit counts reach, below 0 for less. None for two flat regions (both hashes all ones).
    /// </summary>
    public static double? Agreement(ulong a, ulong b)
    {
        double p = ImageHasher.BitCount(a) / 64.0, q = ImageHasher.BitCount(b) / 64.0;
        double chance = p * q + (1 - p) * (1 - q);
        if (chance >= 1) return null;
        return 100 * (ImageHasher.Similarity(a, b) / 100 - chance) / (1 - chance);
    }

    void Report(float progress) => progressCallback?.Invoke(progress);
}
