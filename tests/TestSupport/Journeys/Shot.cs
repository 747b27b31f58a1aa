using System.Diagnostics;

namespace TestSupport.Journeys;

/// <summary>A picture of the screen: RGB pixels, rows from the top. Tests check a colour at a point or a colour's share of an area.</summary>
public sealed class Shot(int width, int height, byte[] rgb)
{
    public int Width { get; } = width;
    public int Height { get; } = height;

    /// <summary>The colour at a pixel (x from the left, y from the top).</summary>
    public (byte R, byte G, byte B) Pixel(int x, int y)
    {
        var i = (Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)) * 3;
        return (rgb[i], rgb[i + 1], rgb[i + 2]);
    }

    /// <summary>The share (0..1) of the area's pixels that pass the test; the whole screen when no area is given.</summary>
    public double Share(Func<(byte R, byte G, byte B), bool> test, LayoutEntry? area = null) =>
        area is { } a ? Share(test, a.X, a.Y, a.Width, a.Height) : Share(test, 0, 0, Width, Height);

    /// <summary>The share (0..1) of the rectangle's pixels that pass the test.</summary>
    public double Share(Func<(byte R, byte G, byte B), bool> test, int x, int y, int w, int h)
    {
        int x0 = Math.Clamp(x, 0, Width), y0 = Math.Clamp(y, 0, Height), x1 = Math.Clamp(x + w, 0, Width), y1 = Math.Clamp(y + h, 0, Height);
        long all = 0, hits = 0;
        for (var j = y0; j < y1; j++)
            for (var i = x0; i < x1; i++)
            {
                all++;
                if (test(Pixel(i, j))) hits++;
            }
        return all == 0 ? 0 : (double)hits / all;
    }

    /// <summary>The mean brightness (0..255) of the rectangle, or of the whole screen.</summary>
    public double Brightness(int x = 0, int y = 0, int w = int.MaxValue, int h = int.MaxValue)
    {
        int x0 = Math.Clamp(x, 0, Width), y0 = Math.Clamp(y, 0, Height), x1 = (int)Math.Clamp((long)x + w, 0, Width), y1 = (int)Math.Clamp((long)y + h, 0, Height);
        double sum = 0; long n = 0;
        for (var j = y0; j < y1; j++)
            for (var i = x0; i < x1; i++)
            {
                var (r, g, b) = Pixel(i, j);
                sum += (r + g + b) / 3.0; n++;
            }
        return n == 0 ? 0 : sum / n;
    }

    /// <summary>Saves the picture as a PNG (through ffmpeg), for a person to look at when a journey fails.</summary>
    public void Save(string path)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-v", "error", "-y", "-f", "rawvideo", "-pix_fmt", "rgb24", "-video_size", $"{Width}x{Height}", "-i", "-", "-frames:v", "1", path })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("ffmpeg did not start");
        var err = p.StandardError.ReadToEndAsync();
        p.StandardInput.BaseStream.Write(rgb);
        p.StandardInput.Close();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"saving {path} failed: {err.Result}");
    }
}
