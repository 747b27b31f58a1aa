/*
 * Times clicks that switch a page between red and blue, along two paths that take turns on the
 * same page. One path draws window frames through DrawFrame until the back buffer's centre has the
 * expected colour; the other requests screenshots until one shows it. Run owns the window, the
 * texture and the JPEG decoder, and flips the expected colour once per click, in step with the
 * page's own counter. A trial that sees no change yields NaN, which the medians and the report
 * leave out.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Raylib_cs;
using Veyra.Native.Browser;

namespace Bench.Browser;

/// <summary>
/// A click that recolours a 1366x768 page on loopback: the time from the input event until the changed page
/// is in the window's back buffer (screencast frame, decode, upload, draw, read back), against the time until
/// Chromium's screenshot taken right after the same kind of click shows the change.
/// </summary>
public sealed class PageInputBenchmark : IBenchmark
{
    public string Name => "page-input";
    public string Description => "input event to the changed page in the back buffer against Chromium's screenshot of the change (windowed)";

    private const int PageWidth = 1366, PageHeight = 768, WindowWidth = 320, WindowHeight = 180, Trials = 20;

    /// <summary>
    /// The counter starts at 0, so the first click turns the page blue, the second red, and so on.
    /// </summary>
    private const string Page = """
        <!doctype html><body style="margin:0;background:rgb(255,0,0)">
        <script>let n = 0; document.onmousedown = () => document.body.style.background = (++n % 2) ? 'rgb(0,0,255)' : 'rgb(255,0,0)';</script>
        </body>
        """;

    public unsafe void Run(string[] args)
    {
        using var window = BenchWindow.TryOpen(Name, WindowWidth, WindowHeight);
        if (window is null)
            return;
        // Replaces the unlimited rate set when the window was opened, so window trials advance in
        // steps of about 16.7 ms.
        Raylib.SetTargetFPS(60);
        using var site = PageSite.Serve(Page, out int port);
        using var pages = new ChromiumPages();
        var page = (ChromiumPage?)pages.Create("", PageWidth, PageHeight);
        if (page is null) { Console.WriteLine("Chromium did not start"); return; }
        nint jpeg = TurboJpeg.Open();
        // Allocated once at page size without pixels; DrawFrame only overwrites its contents.
        // Creating it needs the window's graphics context, and the finally block releases it
        // before the window is disposed.
        var texture = new Texture2D { Id = Rlgl.LoadTexture(null, PageWidth, PageHeight, PixelFormat.UncompressedR8G8B8A8, 1), Width = PageWidth, Height = PageHeight, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        try
        {
            page.LoadUrl($"http://127.0.0.1:{port}/");
            // The trials need a known start: red must have come through the whole drawing path
            // before `blue` can begin as false.
            if (!WaitForRed(page, texture))
            {
                Console.WriteLine("page-input: the page never showed");
                return;
            }
            bool blue = false;
            var toWindow = new List<double>();
            var toScreenshot = new List<double>();
            // With two flips per pass, window trials always wait for blue and screenshot trials
            // for red.
            for (int i = 0; i < Trials; i++)
            {
                blue = !blue;
                toWindow.Add(ClickToWindow(page, texture, blue));
                blue = !blue;
                toScreenshot.Add(ClickToScreenshot(page, jpeg, blue));
            }
            Report("input to back buffer", toWindow);
            Report("input to screenshot ", toScreenshot);
            double ratio = Median(toWindow) / Median(toScreenshot);
            Console.WriteLine($"ratio of medians (back buffer / screenshot): {ratio:F2} (target at most 1.5)");
        }
        finally
        {
            Rlgl.UnloadTexture(texture.Id);
            TurboJpeg.Close(jpeg);
        }
    }

    private static void Report(string what, List<double> ms)
    {
        var valid = ms.Where(m => !double.IsNaN(m)).ToList();
        Console.WriteLine(valid.Count == 0
            ? $"{what}: no change seen"
            : $"{what}: median {Median(valid):F1} ms, min {valid.Min():F1}, max {valid.Max():F1} over {valid.Count} clicks");
    }

    /// <summary>
    /// An even count takes the upper of the two middle values: for 20 it is index 10, the eleventh
    /// smallest. With no valid value the result is NaN, which also makes the ratio NaN.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Where(v => !double.IsNaN(v)).Order().ToList();
        return sorted.Count == 0 ? double.NaN : sorted[sorted.Count / 2];
    }

    private static bool WaitForRed(ChromiumPage page, Texture2D texture)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 15)
            if (DrawFrame(page, texture) is { } centre && IsColour(centre, blue: false))
                return true;
        return false;
    }

    // One window frame: the newest page frame (if any) uploaded and drawn; the back buffer's centre read before the swap.
    private static unsafe Color? DrawFrame(ChromiumPage page, Texture2D texture)
    {
        while (page.TryTakeMessage(out _)) { }
        // The texture has a fixed size, so a frame of another size is taken but not uploaded, and
        // the previous picture is drawn again. `fixed` holds the pixels in place while the upload
        // reads them through the pointer.
        if (page.IsNewFrameAvailable() && page.TakeFrame() is { } frame && frame.Width == PageWidth && frame.Height == PageHeight)
            fixed (byte* p = frame.Rgba)
                Rlgl.UpdateTexture(texture.Id, 0, 0, PageWidth, PageHeight, PixelFormat.UncompressedR8G8B8A8, p);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        // Scales the whole page down to the window. The negative source height flips it
        // vertically, which does not matter for the centre of a page of one colour.
        Raylib.DrawTexturePro(texture, new Rectangle(0, PageHeight, PageWidth, -PageHeight), new Rectangle(0, 0, WindowWidth, WindowHeight), default, 0, Color.White);
        Rlgl.DrawRenderBatchActive();    // the batch holds the draw until the swap otherwise
        var screen = Raylib.LoadImageFromScreen();
        var centre = Raylib.GetImageColor(screen, WindowWidth / 2, WindowHeight / 2);
        // The image is a native copy that the garbage collector does not free, and one is made per
        // window frame.
        Raylib.UnloadImage(screen);
        Raylib.EndDrawing();
        return centre;
    }

    /// <summary>
    /// The limits leave room for JPEG rounding, so (254, 0, 0) is still red, while black or a blend
    /// such as (128, 0, 128) is neither colour.
    /// </summary>
    private static bool IsColour(Color c, bool blue) => blue ? c.B > 200 && c.R < 60 : c.R > 200 && c.B < 60;

    /// <summary>
    /// The clock starts before the click and is read after DrawFrame returns, so the time includes
    /// that frame's swap and its frame-rate wait. After 5 seconds the trial gives up with NaN.
    /// </summary>
    private static double ClickToWindow(ChromiumPage page, Texture2D texture, bool blue)
    {
        var clock = Stopwatch.StartNew();
        page.EmulateClick(0.5f, 0.5f);
        while (clock.Elapsed.TotalSeconds < 5)
            if (DrawFrame(page, texture) is { } centre && IsColour(centre, blue))
                return clock.Elapsed.TotalMilliseconds;
        return double.NaN;
    }

    // The click, then screenshots back to back until one shows the change; the window keeps drawing meanwhile.
    private static double ClickToScreenshot(ChromiumPage page, nint jpeg, bool blue)
    {
        var clock = Stopwatch.StartNew();
        page.EmulateClick(0.5f, 0.5f);
        double seen = double.NaN;
        bool waiting = false;
        while (double.IsNaN(seen) && clock.Elapsed.TotalSeconds < 5)
        {
            // One request is outstanding at a time. A screenshot that is missing, cannot be
            // decoded or still shows the old colour only clears the flag, and the loop asks again.
            if (!waiting)
            {
                waiting = true;
                page.CaptureScreenshot(data =>
                {
                    waiting = false;
                    if (data is not null && TurboJpeg.Decode(jpeg, data) is { } shot)
                    {
                        // Offset of the centre pixel at four bytes each: for 1366x768 it is (384 *
                        // 1366 + 683) * 4 = 2100908.
                        int i = (shot.Height / 2 * shot.Width + shot.Width / 2) * 4;
                        if (IsColour(new Color(shot.Rgba[i], shot.Rgba[i + 1], shot.Rgba[i + 2], (byte)255), blue))
                            seen = clock.Elapsed.TotalMilliseconds;
                    }
                });
            }
            while (page.TryTakeMessage(out _)) { }
            Thread.Sleep(1);
        }
        // Let the screencast catch up so the next trial starts from a shown page.
        var settle = Stopwatch.StartNew();
        // The texture still holds the blue of the last window trial. The red frame should be
        // waiting before the next click, or the first DrawFrame could match that old blue at once.
        while (settle.Elapsed.TotalMilliseconds < 300) { while (page.TryTakeMessage(out _)) { } Thread.Sleep(5); }
        return seen;
    }
}
