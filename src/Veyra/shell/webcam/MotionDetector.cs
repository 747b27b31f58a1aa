using System.Collections;
using System.Runtime.InteropServices;
using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;
using Stage.UI;
using Veyra.Sources.Sheets;

namespace Veyra.Shell.Webcam;

/// <summary>
/// Compares two copies of the camera picture taken 0.2 s apart by their average hashes and reports motion when
/// they agree less than <see cref="sense"/> allows. A pass spreads its work over frames: one copy, one hash or
/// the comparison per frame. The copies are taken from the picture in memory, never read back from the GPU.
/// </summary>
public class MotionDetector : Behaviour
{
    /// <summary>Game seconds between the two copies.</summary>
    public const float CopyInterval = 0.2f;

    public WebCamController? camController;
    /// <summary>The alarm threshold: the share (0..1) of agreeing hash bits below which motion is reported.</summary>
    public float sense = 0.1f;
    public event Action? OnMotionDetected;
    public bool bBusy;
    /// <summary>The last measured similarity in percent; 0 before the first pass.</summary>
    public double simularity;

    private Texture2D first = null!, second = null!;
    private ulong firstHash, secondHash;

    protected override void OnCreate()
    {
        first = new Texture2D(16, 16) { Name = "Motion A" };
        second = new Texture2D(16, 16) { Name = "Motion B" };
    }

    protected override void OnAfterUpdates()
    {
        if (!bBusy && camController != null && camController.InWork()) DetectMotion();
    }

    public void DetectMotion() => StartRoutine(Pass(OnDetectionCompleted));

    private IEnumerator Pass(Action end)
    {
        bBusy = true;
        if (!TryCopy(first)) yield break;
        yield return Wait.Seconds(CopyInterval);
        if (!TryCopy(second)) yield break;
        yield return null;
        firstHash = ImageHasher.AverageHash(first, 0, 0, first.Width, first.Height);
        yield return null;
        secondHash = ImageHasher.AverageHash(second, 0, 0, second.Width, second.Height);
        yield return null;
        simularity = 0;
        simularity = ImageHasher.Similarity(firstHash, secondHash);
        yield return null;
        end();
        bBusy = false;
    }

    /// <summary>Copies the newest picture into a copy; a camera that stopped ends the pass and every routine.</summary>
    private bool TryCopy(Texture2D target)
    {
        if (camController == null || !camController.TryGetPicture(out var frame))
        {
            bBusy = false;
            StopAllRoutines();
            return false;
        }
        UpdateTextureSize();
        CopyPicture(frame.Pixels, frame.Width, frame.Height, target);
        target.Apply();
        return true;
    }

    /// <summary>Resizes both copies to the camera picture's size when the first one's differs.</summary>
    public void UpdateTextureSize()
    {
        var picture = camController?.camTexture;
        if (picture == null || (first.Width == picture.Width && first.Height == picture.Height)) return;
        first.Reinitialize(picture.Width, picture.Height);
        second.Reinitialize(picture.Width, picture.Height);
        first.Apply();
        second.Apply();
    }

    /// <summary>BGRX rows, top first, into the texture's RGBA rows, bottom first.</summary>
    internal static void CopyPicture(byte[] bgrx, int width, int height, Texture2D target)
    {
        if (target.Width != width || target.Height != height) target.Reinitialize(width, height);
        var to = MemoryMarshal.Cast<byte, uint>(target.RawData);
        var from = MemoryMarshal.Cast<byte, uint>(bgrx.AsSpan(0, width * height * 4));
        for (var y = 0; y < height; y++)
        {
            var source = from.Slice((height - 1 - y) * width, width);
            var row = to.Slice(y * width, width);
            for (var x = 0; x < source.Length; x++)
            {
                // Little-endian words: B G R X in, R G B A out.
                var v = source[x];
                row[x] = 0xFF000000u | ((v & 0xFFu) << 16) | (v & 0xFF00u) | ((v >> 16) & 0xFFu);
            }
        }
    }

    public void OnDetectionCompleted()
    {
        if (simularity / 100.0 < sense)
        {
            Log.Info($"Simularity: {simularity}");
            OnMotionDetected?.Invoke();
        }
    }

    protected override void OnDestroyed()
    {
        first.Destroy();
        second.Destroy();
    }
}

/// <summary>The last measured motion level as a fill bar, on the sensitivity slider's curve.</summary>
public class MotionLevelIndicatorUI : Behaviour
{
    public float speed = 0.1f;
    public MotionDetector? detector;
    public Image? fillImage;
    public float targetValue;

    protected override void OnEnabled() => detector ??= Scenes.FindFirst<MotionDetector>();

    protected override void OnAfterUpdates()
    {
        if (detector == null || fillImage == null) return;
        var x = DetectorSense2SliderValue((float)(detector.simularity / 100.0));
        targetValue = 1 - x;
        if (MathF.Abs(fillImage.FillAmount - targetValue) > 0.001f)
            fillImage.FillAmount = Mathx.Lerp(fillImage.FillAmount, targetValue, speed);
    }

    public static float DetectorSense2SliderValue(float sense)
    {
        var v = Math.Clamp(sense, 0.333f, 1f) * 1.5f - 0.5f;
        return Mathx.Clamp01(v * v);
    }
}

/// <summary>A sliding-window median of floats.</summary>
public class MedianFilter
{
    private readonly List<float> window;
    private readonly bool odd;

    public MedianFilter(int windowSize)
    {
        this.windowSize = Math.Max(1, windowSize);
        window = Enumerable.Repeat(0f, this.windowSize).ToList();
        odd = this.windowSize % 2 == 1;
    }

    public int windowSize { get; }

    public float Filter(float newValue)
    {
        window.Add(newValue);
        window.RemoveAt(0);
        var sorted = window.Order().ToArray();
        var mid = sorted.Length / 2;
        return odd ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }
}
