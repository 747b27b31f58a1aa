using System.Numerics;
using System.Text.Json;
using Stage.Core;
using Stage.Rendering;
using Stage.UI;
using Stage.UI.Typography;
using Stage.UI.Widgets;

namespace Stage.Hosting;

/// <summary>
/// Writes where the world's controls, texts and filled images (progress bars) are on the window, a few times a
/// second, so a program driven from outside (real X events in the journey tests) can click a button by its name
/// instead of by numbers copied from a screenshot, and read a bar's value where a grab would have to catch it.
/// Rectangles are window pixels from the top-left corner; the file is replaced whole (temp file, then rename), so
/// a reader never sees half of it.
/// </summary>
internal sealed class LayoutProbe
{
    private const int FramesBetweenWrites = 6;
    private readonly World world;
    private readonly string path;
    private int frames;

    public LayoutProbe(World world, string path)
    {
        this.world = world;
        this.path = Path.GetFullPath(path);
    }

    /// <summary>
    /// One entry of the file: a control (a selectable), a shown text or a filled image ("fill"); the value is a slider's
    /// share of its range or an image's fill amount, 0 for the others.
    /// </summary>
    public sealed record Entry(string Kind, string Path, string Name, string Text, int X, int Y, int Width, int Height, bool Interactable, int Depth, float Value = 0);

    /// <summary>Called at the end of each frame; writes every few frames.</summary>
    public void EndOfFrame()
    {
        if (++frames % FramesBetweenWrites != 1) return;
        var entries = Collect();
        try
        {
            var temp = path + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(new { frame = world.Clock.FrameCount, width = Screen.Width, height = Screen.Height, entries }));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private List<Entry> Collect()
    {
        var list = new List<Entry>();
        var camera = Camera.Main;
        foreach (var s in world.SceneManager.FindAll<Selectable>(includeInactive: false))
        {
            if (!s.IsActiveAndEnabled || !Visible(s.Transform)) continue;
            if (Place(s.Transform as RectTransform, camera) is { } r)
                list.Add(new Entry("control", PathOf(s.Object), s.Name, FirstText(s.Object), r.X, r.Y, r.W, r.H, s.IsInteractable(), r.Depth, (s as Slider)?.NormalizedValue ?? 0));
        }
        foreach (var i in world.SceneManager.FindAll<Image>(includeInactive: false))
        {
            if (i.Type != ImageType.Filled || !i.IsActiveAndEnabled || !Visible(i.Transform)) continue;
            if (Place(i.Transform as RectTransform, camera) is { } r)
                list.Add(new Entry("fill", PathOf(i.Object), i.Name, "", r.X, r.Y, r.W, r.H, false, r.Depth, i.FillAmount));
        }
        foreach (var t in world.SceneManager.FindAll<Text>(includeInactive: false))
        {
            if (!t.IsActiveAndEnabled || t.Value.Length == 0 || t.Color.A <= 0 || !Visible(t.Transform)) continue;
            if (Place(t.Transform as RectTransform, camera) is { } r)
                list.Add(new Entry("text", PathOf(t.Object), t.Name, t.Value, r.X, r.Y, r.W, r.H, false, r.Depth));
        }
        return list;
    }

    private static bool Visible(Transform t)
    {
        if (t is not RectTransform rect || rect.Canvas is not { } canvas || !canvas.IsActiveAndEnabled) return false;
        return CanvasGroup.AlphaFor(t, canvas.Transform) > 0.01f;
    }

    private static string FirstText(SceneObject o) => o.GetInChildren<Text>()?.Value ?? "";

    private static string PathOf(SceneObject o)
    {
        var parts = new List<string>();
        for (Transform? t = o.Transform; t is not null; t = t.Parent) parts.Add(t.Object.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    /// <summary>The rectangle's bounding box on the window, or null when it is not in front of the camera.</summary>
    private static (int X, int Y, int W, int H, int Depth)? Place(RectTransform? rect, Camera? camera)
    {
        if (rect?.Canvas is not { } canvas) return null;
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue, depth = 0;
        var area = canvas.RectTransform.Rect;
        for (var i = 0; i < 4; i++)
        {
            Vector2 p;
            if (canvas.Mode == CanvasMode.ScreenOverlay)
            {
                var local = canvas.Transform.InverseTransformPoint(corners[i]);
                p = new Vector2(local.X - area.XMin, local.Y - area.YMin) * canvas.RenderScale;
            }
            else
            {
                if (camera is null) return null;
                var local = canvas.Transform.InverseTransformPoint(corners[i]);
                var surface = canvas.CanvasPointToSurface(new Vector2(local.X - area.XMin, local.Y - area.YMin));
                var s = camera.WorldToScreenPoint(canvas.Transform.TransformPoint(surface));
                if (!(s.Z > 0) || float.IsNaN(s.X)) return null;
                p = new Vector2(s.X, s.Y);
                depth = Math.Max(depth, s.Z);
            }
            minX = Math.Min(minX, p.X); maxX = Math.Max(maxX, p.X);
            minY = Math.Min(minY, p.Y); maxY = Math.Max(maxY, p.Y);
        }
        var h = Screen.Height;
        if (maxX < 0 || maxY < 0 || minX > Screen.Width || minY > h) return null;
        return ((int)MathF.Round(minX), (int)MathF.Round(h - maxY), (int)MathF.Round(maxX - minX), (int)MathF.Round(maxY - minY), (int)(depth * 1000));
    }
}
