using System.Text.Json;

namespace TestSupport.Journeys;

/// <summary>
/// A control ("control": a button, toggle, slider, field), a shown text ("text") or a filled image ("fill": a progress
/// bar) as the program's layout file places it: its object path, name, text and rectangle in window pixels from the
/// top-left corner, and its value (a slider's share of its range, a bar's fill amount; 0 for the others).
/// </summary>
public sealed record LayoutEntry(string Kind, string Path, string Name, string Text, int X, int Y, int Width, int Height, bool Interactable, int Depth, float Value = 0)
{
    public int CenterX => X + Width / 2;
    public int CenterY => Y + Height / 2;

    public override string ToString() => $"{Kind} {Path} \"{Text}\" at {X},{Y} {Width}x{Height}";
}

/// <summary>One reading of the layout file: the frame it was written at and what was placed.</summary>
public sealed record Layout(long Frame, int Width, int Height, IReadOnlyList<LayoutEntry> Entries)
{
    private static readonly JsonSerializerOptions options = new() { PropertyNameCaseInsensitive = true };

    public IEnumerable<LayoutEntry> Controls => Entries.Where(e => e.Kind == "control");
    public IEnumerable<LayoutEntry> Texts => Entries.Where(e => e.Kind == "text");
    public IEnumerable<LayoutEntry> Fills => Entries.Where(e => e.Kind == "fill");

    /// <summary>Reads the file; null while it does not exist yet or cannot be read.</summary>
    public static Layout? TryRead(string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            var entries = root.GetProperty("entries").Deserialize<List<LayoutEntry>>(options) ?? [];
            return new Layout(root.GetProperty("frame").GetInt64(), root.GetProperty("width").GetInt32(), root.GetProperty("height").GetInt32(), entries);
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException) { return null; }
    }
}
