/*
 * Plays the page engine for tests and is its own factory, so the test and the browser hold the
 * same object. Input goes in through Report, which queues messages, and Paint, which replaces the
 * current frame; the browser picks both up when it polls. Commands only append a line to Calls and
 * change no other state, so Address or CanGoBack stay as they were set. Tests compare those lines
 * word for word, so a change of wording here breaks them.
 */
using Veyra.Ports.Pages;


namespace Veyra.Tests.Browser;

/// <summary>A scripted page engine: reports the test queues, and a record of every call made to it.</summary>
internal sealed class FakePageEngine : IPageEngine, IPageEngineFactory
{
    /// <summary>
    /// First in, first out: messages are handed over in the order they were reported, each one
    /// once.
    /// </summary>
    private readonly Queue<PageMessage> reports = new();
    private PageFrame? frame;
    /// <summary>
    /// Serial of the frame last taken. It starts at 0 and the first painted frame has serial 1, so
    /// that frame counts as new.
    /// </summary>
    private int taken;

    public List<string> Calls { get; } = [];
    public bool Ready { get; set; }
    public string Address { get; set; } = "";
    public int ScrollX { get; set; }
    public int ScrollY { get; set; }
    public int Created { get; private set; }

    public IPageEngine? Create(string userAgent, int width, int height)
    {
        Created++;
        return this;
    }

    /// <summary>
    /// Nothing reaches the browser at this point; the message waits until TryTakeMessage is called.
    /// </summary>
    public void Report(string name, string argument = "") => reports.Enqueue(new PageMessage(name, argument));

    /// <summary>
    /// Four zero bytes per pixel and a serial one above the previous frame's. Painting twice before
    /// a take leaves only the second frame to be seen.
    /// </summary>
    public void Paint(int width, int height) => frame = new PageFrame(width, height, new byte[width * height * 4], (frame?.Serial ?? 0) + 1);

    /// <summary>A new frame of one colour.</summary>
    public void Paint(int width, int height, byte r, byte g, byte b)
    {
        var rgba = new byte[width * height * 4];
        // Moves one pixel, or four bytes, at a time: red, green, blue, then 255 for full opacity.
        // A 2 by 1 frame has 8 bytes and takes two rounds.
        for (int i = 0; i < rgba.Length; i += 4)
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (r, g, b, 255);
        frame = new PageFrame(width, height, rgba, (frame?.Serial ?? 0) + 1);
    }

    private void Call(string text) => Calls.Add(text);

    public bool IsReady() => Ready;
    /// <summary>
    /// Returns false once the queue is empty, which ends a caller's polling loop.
    /// </summary>
    public bool TryTakeMessage(out PageMessage message) => reports.TryDequeue(out message);
    public void LoadUrl(string url) => Call("LoadUrl " + url);
    /// <summary>
    /// Only the MIME type is recorded; the data itself is left out of the line.
    /// </summary>
    public void LoadData(string data, string mimeType) => Call("LoadData " + mimeType);
    public void SetErrorHTML(string html) => Call("SetErrorHTML");
    public string GetUrl() => Address;
    public bool CanGoBack { get; set; }
    public bool CanGoForward { get; set; }
    public void GoBack() => Call("GoBack");
    public void GoForward() => Call("GoForward");
    public void Reload() => Call("Reload");
    public void Stop() => Call("Stop");
    public void Resize(int width, int height) => Call($"Resize {width}x{height}");
    public void EvaluateJS(string js) => Call("EvaluateJS " + js);
    /// <summary>
    /// A bool is written as True or False with a capital, which is the form tests must expect.
    /// </summary>
    public void SetReadyState(bool value) => Call("SetReadyState " + value);
    public void SetMediaDevicesPermission(bool allowed) => Call("SetMediaDevicesPermission " + allowed);
    public void CloseDialog(bool isConfirmed) => Call("CloseDialog " + isConfirmed);
    public void EmulateClick(float x, float y) => Call($"Click {x} {y}");
    public void EmulateHover(float x, float y) => Call($"Hover {x} {y}");
    public void EmulateKey(int androidKeyCode, int shiftState) => Call($"Key {androidKeyCode} {shiftState}");
    public void EmulateText(string text) => Call("Text " + text);
    public int GetScrollX() => ScrollX;
    public int GetScrollY() => ScrollY;
    public void ScrollHorizontal(int step) => Call("ScrollHorizontal " + step);
    public void ScrollVertical(int step) => Call("ScrollVertical " + step);
    public bool CanScrollLeft() => false;
    public bool CanScrollRight() => false;
    public bool CanScrollUp() => false;
    public bool CanScrollDown() => false;
    public void PauseContent() => Call("PauseContent");
    public void ResumeContent() => Call("ResumeContent");
    /// <summary>
    /// Compares serials and not pixels, so a repaint with identical content is still a new frame.
    /// </summary>
    public bool IsNewFrameAvailable() => frame is not null && frame.Serial != taken;

    public PageFrame? TakeFrame()
    {
        // Marks the frame as seen but keeps it, so a further take without a new Paint returns the
        // same frame again.
        if (frame is not null)
            taken = frame.Serial;
        LastFrame = frame;
        return frame;
    }

    /// <summary>
    /// What the latest TakeFrame returned; it is null if nothing had been painted by then, and lags
    /// behind when a newer frame is still waiting.
    /// </summary>
    public PageFrame? LastFrame { get; private set; }
    /// <summary>
    /// Both sizes stay 0 whatever Resize was given; only the Calls line shows the requested size.
    /// </summary>
    public int GetWidth() => 0;
    public int GetHeight() => 0;
    public void Dispose() => Call("Dispose");
}
