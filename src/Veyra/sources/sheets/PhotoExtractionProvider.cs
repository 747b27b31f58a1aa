using System.Collections;
using Stage.Core;
using Stage.Net;
using Stage.Rendering;

namespace Veyra.Sources.Sheets;

/// <summary>
/// Makes photo sheets: each photo scaled whole to one 256 x 256 picture, aspect not kept. Reading, decoding,
/// scaling and writing run on a worker, one photo after another; the routine only reports each photo.
/// </summary>
public class PhotoExtractionProvider : Behaviour, IFrameExtractionProvider
{
    /// <summary>The largest side and the most pixels of a photo that is decoded.</summary>
    public const int MaxSide = 16384, MaxPixels = 100_000_000;

    Routine? extraction;
    bool lastFileExtracted;

    public event Action<string>? OnFileExtractStarted;
    public event Action<string>? OnFileExtracted;
    public event Action<string>? OnFileNotExtracted;
    /// <summary>Never raised: a photo batch reports its files only.</summary>
    public event Action? OnAllFilesExtracted { add { } remove { } }

    /// <summary>Nothing to prepare.</summary>
    public void Init() { }

    /// <summary>Replaces the running photo batch with these photos; the grid is ignored.</summary>
    public void Extract(string[] inputFiles, string[] outputFiles, int rows, int cols)
    {
        Abort();
        extraction = StartRoutine(ExtractAll(inputFiles.ToArray(), outputFiles.ToArray()));
    }

    /// <summary>Stops the running photo batch.</summary>
    public void Abort()
    {
        StopRoutine(extraction);
        extraction = null;
    }

    IEnumerator ExtractAll(string[] inputs, string[] outputs)
    {
        for (int i = 0; i < inputs.Length; i++)
        {
            OnFileExtractStarted?.Invoke(inputs[i]);
            var work = Task.Run(() => MakeSheet(inputs[i], outputs[i]));
            yield return work;
            lastFileExtracted = work.Result;
            if (lastFileExtracted) OnFileExtracted?.Invoke(inputs[i]);
            else OnFileNotExtracted?.Invoke(inputs[i]);
        }
        extraction = null;
    }

    /// <summary>Reads, checks, decodes, scales and writes one photo; false, with a warning where it is worth one, when any step fails.</summary>
    public static bool MakeSheet(string input, string output)
    {
        if (!Path.IsPathFullyQualified(output))
        {
            Log.Warning("PhotoExtractionProvider: the sheet's path is not absolute: " + output);
            return false;
        }
        byte[] bytes;
        try { bytes = File.ReadAllBytes(input); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning(e.Message);
            return false;
        }
        if (ImageSize.TryRead(bytes, out int w, out int h) && (w > MaxSide || h > MaxSide || (long)w * h > MaxPixels))
        {
            Log.Warning($"PhotoExtractionProvider: a photo of {w}x{h} is too large: {input}");
            return false;
        }
        if (!ImageCodec.TryDecode(bytes, out w, out h, out var rgba)) return false;
        var colors = ImageHasher.ScaleRgbaToColorsArray(rgba, w, h, FrameSheet.CellSize, FrameSheet.CellSize);
        var picture = new Texture2D(FrameSheet.CellSize, FrameSheet.CellSize, TextureFormat.RGB24);
        var raw = picture.RawData;
        for (int i = 0; i < colors.Length; i++)
        {
            raw[i * 3] = ToByte(colors[i].R);
            raw[i * 3 + 1] = ToByte(colors[i].G);
            raw[i * 3 + 2] = ToByte(colors[i].B);
        }
        return SheetFile.TryWrite(output, picture.EncodeToPNG());
    }

    static byte ToByte(float c) => (byte)Math.Clamp(MathF.Round(c * 255), 0, 255);
}
