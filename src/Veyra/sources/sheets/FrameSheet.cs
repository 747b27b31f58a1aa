namespace Veyra.Sources.Sheets;

/// <summary>A rectangle of whole pixels from the bottom-left of a picture.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height);

/// <summary>
/// The frame sheet layout every writer and reader shares: a 1024 x 1024 picture of 4 x 4 cells of 256 x 256,
/// cell k at column k mod 4 and row k div 4 from the top; a thumbnail sheet fills cells 6 to 9 only.
/// </summary>
public static class FrameSheet
{
    public const int Size = 1024, CellSize = 256, Columns = 4, Cells = 16;
    public const int ThumbnailStart = 6, ThumbnailCount = 4;

    /// <summary>Cell k in texture pixels (rows from the bottom).</summary>
    public static PixelRect Cell(int k) => new(k % Columns * CellSize, Size - CellSize - k / Columns * CellSize, CellSize, CellSize);

    /// <summary>The time of the frame in cell k: (k + 1) / 18 of the duration.</summary>
    public static double CellTime(int k, double duration) => (k + 1) * duration / 18;
}
