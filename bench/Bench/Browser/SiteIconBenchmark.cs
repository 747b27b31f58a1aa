using System.Buffers.Binary;
using System.Diagnostics;
using Stage.Hosting;
using Stage.Rendering;
using Veyra.Browser.Icons;
using Veyra.Core.Util;
using Veyra.UI;

namespace Bench.Browser;

/// <summary>
/// Site icon work on the main thread: reading a 256 x 256 bitmap entry and a 256 x 256 PNG entry of an icon file,
/// and the 128 x 128 page picture sampled from a 1366 x 768 page frame (once per page without an icon).
/// </summary>
public sealed class SiteIconBenchmark : IBenchmark
{
    public string Name => "site-icons";
    public string Description => "icon file entries (bitmap, PNG) read into textures, and the 128 x 128 picture of a 1366 x 768 page";

    public void Run(string[] args)
    {
        using var world = new World(new WorldOptions { LogToConsole = false, LogFile = "" });
        var random = new Random(7);
        var bitmap = new byte[40 + 256 * 256 * 4];
        random.NextBytes(bitmap.AsSpan(40));
        var picture = new Texture2D(256, 256);
        random.NextBytes(picture.RawData);
        var png = picture.EncodeToPNG();
        var page = new Texture2D(1366, 768);
        random.NextBytes(page.RawData);

        Report("bitmap entry 256x256", 200, () => new ICOReader().LoadICO(Icon(bitmap)));
        Report("PNG entry 256x256", 200, () => new ICOReader().LoadICO(Icon(png)));
        Report("page picture 128x128", 50, () => page.ScaleTexture(128, 128, false));
    }

    static byte[] Icon(byte[] image)
    {
        var file = new byte[22 + image.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(2), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), 1);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(14), (uint)image.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(18), 22);
        image.CopyTo(file, 22);
        return file;
    }

    static void Report(string what, int runs, Action run)
    {
        run();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < runs; i++)
            run();
        Console.WriteLine($"{what,-24} {clock.Elapsed.TotalMilliseconds / runs,8:F2} ms each ({runs} runs)");
    }
}
