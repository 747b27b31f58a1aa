using Stage.Core;
using Stage.Hosting;
using Stage.Rendering;
using Veyra.Platform;
using Veyra.Ports.Pages;

namespace Veyra.Browser.Engine;

/// <summary>
/// Puts the page engine together: the receiver, the engine calls and the page texture. Each frame it hands
/// the engine's reports to the receiver, loads the start page on the first ready frame when nothing else was
/// asked for, and has a new page frame uploaded in the render phase; a still page costs no upload.
/// </summary>
public sealed class FrestelBrowser : Behaviour
{
    public FrestelNative? frestelNative { get; private set; }
    public FrestelNativeCallbacksReceiver? frestelNativeCallbacksReceiver { get; private set; }
    /// <summary>The mouse of the developer test panel; the running app sets none.</summary>
    public FrestelInput? frestelInput { get; set; }
    public int textureWidth = 1366;
    public int textureHeight = 768;
    public bool isReady;
    public bool bInitialized;

    /// <summary>The page texture; none before <see cref="Init"/> or without an engine.</summary>
    public Texture2D? texture { get; private set; }

    /// <summary>Page frames uploaded so far (a still page adds none).</summary>
    public int UploadCount { get; private set; }

    /// <summary>The start page's address; empty for none.</summary>
    public string StartPage { get; set; } = "";

    /// <summary>Starts the engine with a page texture of the given size; without an engine it stays uninitialised.</summary>
    public void Init(string userAgent, int width, int height)
    {
        textureWidth = width;
        textureHeight = height;
        frestelNativeCallbacksReceiver = new FrestelNativeCallbacksReceiver();
        var world = World.Current;
        frestelNative = new FrestelNative(world?.FindService<IPageEngineFactory>(), () => Time.RealTimeSinceStartup);
        if (StartPage.Length == 0)
            StartPage = world is null ? "" : HostedServices.Current.Settings.StartPage?.ToString() ?? "";
        frestelNative.Init(frestelNativeCallbacksReceiver, userAgent, width, height);
        if (frestelNative.FrestelJavaObject is null)
            return;
        SetupTexture(width, height);
        bInitialized = true;
    }

    private void SetupTexture(int width, int height)
    {
        texture ??= new Texture2D(width, height);
        if (texture.Width != width || texture.Height != height)
            texture.Reinitialize(width, height);
        Log.Info("FrestelBrowser: page texture " + width + "x" + height);
    }

    public Texture2D? GetTexture() => bInitialized ? texture : null;

    /// <summary>The engine's last decoded frame into <paramref name="copy"/>, made or resized as needed; false before the first frame.</summary>
    public bool TryCopyLastFrame(ref Texture2D? copy)
    {
        if (frestelNative?.FrestelJavaObject?.LastFrame is not { } frame)
            return false;
        copy ??= new Texture2D(frame.Width, frame.Height);
        if (copy.Width != frame.Width || copy.Height != frame.Height)
            copy.Reinitialize(frame.Width, frame.Height);
        copy.Upload(frame.Rgba);
        return true;
    }
    /// <summary>The engine's last decoded frame as a new readable texture; none before the first frame.</summary>
    public Texture2D? ReadLastFrame()
    {
        if (frestelNative?.FrestelJavaObject?.LastFrame is not { } frame)
            return null;
        var image = new Texture2D(frame.Width, frame.Height);
        frame.Rgba.AsSpan(0, Math.Min(frame.Rgba.Length, image.RawData.Length)).CopyTo(image.RawData);
        image.Apply(updateMipmaps: false);
        return image;
    }

    public (float X, float Y) GetSize() => (textureWidth, textureHeight);

    public void OpenURL(string url) => frestelNative?.LoadUrl(url);
    public void LoadHtml(string html) => frestelNative?.LoadData(html, "text/html");
    public void SetErrorHTML(string html) => frestelNative?.SetErrorHTML(html);
    public bool CanGoBack() => frestelNative?.CanGoBack ?? false;
    public bool CanGoForward() => frestelNative?.CanGoForward ?? false;
    public void GoBack() => frestelNative?.GoBack();
    public void GoForward() => frestelNative?.GoForward();
    public void EvaluateJS(string js) => frestelNative?.EvaluateJS(js);
    public void ScrollUp(int pixels) => frestelNative?.ScrollVertical(pixels);
    public void ScrollDown(int pixels) => frestelNative?.ScrollVertical(-pixels);

    /// <summary>New size of texture and page: the texture first, then the engine.</summary>
    public void Resize(int width, int height)
    {
        textureWidth = width;
        textureHeight = height;
        Log.Info($"FrestelBrowser:Resize({width},{height})");
        if (bInitialized)
            SetupTexture(width, height);
        frestelNative?.Resize(width, height);
    }

    protected override void OnFrame()
    {
        if (frestelNative is null)
            return;
        frestelNative.DeliverMessages();
        bool ready = frestelNative.IsReady();
        if (ready && !isReady && !frestelNative.LoadAsked && StartPage.Length > 0)
            frestelNative.LoadUrl(StartPage);
        isReady = ready;
    }

    protected override void OnAfterUpdates()
    {
        if (!bInitialized || frestelNative?.FrestelJavaObject is not { } engine || !engine.IsNewFrameAvailable())
            return;
        RenderHooks.Enqueue(() => UpdateTexure(engine));
    }

    // Render phase: the newest frame into the texture, when it has the texture's size (a frame of the old size
    // after a resize waits for the next).
    private void UpdateTexure(IPageEngine engine)
    {
        if (texture is null || engine.TakeFrame() is not { } frame || frame.Width != texture.Width || frame.Height != texture.Height)
            return;
        texture.Upload(frame.Rgba);
        UploadCount++;
    }

    protected override void OnDestroyed() => frestelNative?.Destroy();
}
