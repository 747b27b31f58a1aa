using System.Text.Json.Nodes;
using Veyra.Ports.Pages;

namespace Veyra.Native.Browser;

/// <summary>
/// The page engines of the desktop: one Chromium for the app, started by the first page asked for, and one
/// page target per engine. The main thread drains the pipe's queue and routes each answer and event to its
/// page. Disposing closes the browser (killed when still alive 2 s later).
/// </summary>
public sealed class ChromiumPages : IPageEngineFactory, IDisposable
{
    /// <summary>Debian's browser binary itself, not the launcher script in /usr/bin.</summary>
    public const string DefaultExecutable = "/usr/lib/chromium/chromium";

    private readonly string executable;
    private readonly Dictionary<int, Action<JsonObject>> answers = [];
    private readonly List<ChromiumPage> pages = [];
    private DevToolsPipe? pipe;
    private string userAgent = "";

    private readonly IReadOnlyList<string> extraArguments;

    /// <summary>Pages of the browser at that path; the extra switches go on its command line (tests: fake capture devices).</summary>
    public ChromiumPages(string executable = DefaultExecutable, IReadOnlyList<string>? extraArguments = null)
    {
        this.executable = executable;
        this.extraArguments = extraArguments ?? [];
    }

    /// <summary>How long a page may stay silent before its renderer is taken as hung and ended.</summary>
    public TimeSpan HangTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>The browser's process id while it runs, else 0.</summary>
    public int ProcessId => pipe is { Closed: false } ? pipe.ProcessId : 0;

    /// <inheritdoc/>
    public IPageEngine? Create(string userAgent, int width, int height)
    {
        if (!EnsureBrowser(userAgent))
            return null;
        var page = new ChromiumPage(this, width, height);
        lock (pages)
            pages.Add(page);
        page.Attach();
        return page;
    }

    private bool EnsureBrowser(string agent)
    {
        if (pipe is { Closed: false })
            return true;
        if (pipe is not null)
        {
            lock (pages)
            {
                foreach (var page in pages)
                    page.Lost();
            }
            answers.Clear();
            pipe.Dispose();
            pipe = null;
        }
        userAgent = agent;
        pipe = DevToolsPipe.Start(executable, userAgent, extraArguments, out string? error);
        if (pipe is null)
        {
            Stage.Core.Log.Warning("Page engine: " + error);
            return false;
        }
        pipe.FrameArrived = OnFrame;
        Send("Browser.setDownloadBehavior", new JsonObject { ["behavior"] = "deny", ["eventsEnabled"] = true });
        Send("Target.setDiscoverTargets", new JsonObject { ["discover"] = true });
        // The browser opens a blank tab of its own; it would keep a renderer for nothing. Answers come in order,
        // so this list is taken before any page of ours exists.
        Send("Target.getTargets", answer: answer =>
        {
            foreach (var target in answer["result"]?["targetInfos"] as JsonArray ?? [])
                if (target?["type"]?.GetValue<string>() == "page" && target["targetId"]?.GetValue<string>() is { } id && !pages.Exists(p => p.TargetId == id))
                    Send("Target.closeTarget", new JsonObject { ["targetId"] = id });
        });
        return true;
    }

    private long lastRestart = long.MinValue / 2;

    // A browser that died is started again at once, so its pages can show their error documents; one that dies again
    // within a minute is left down until a page asks to load.
    private void RestartAfterDeath()
    {
        long now = Environment.TickCount64;
        bool again = now - lastRestart >= 60_000;
        if (again)
            lastRestart = now;
        foreach (var page in pages.ToArray())
        {
            if (again)
                page.RestartAfterDeath();
            else
                page.ReportDeath();
        }
    }

    /// <summary>Starts the browser anew for a page whose browser died.</summary>
    internal bool Restart(ChromiumPage page)
    {
        if (!EnsureBrowser(userAgent))
            return false;
        lock (pages)
        {
            if (!pages.Contains(page))
                pages.Add(page);
        }
        page.Attach();
        return true;
    }

    internal void Send(string method, JsonObject? parameters = null, string? session = null, Action<JsonObject>? answer = null)
    {
        if (pipe is null)
            return;
        int id = pipe.Send(method, parameters, session);
        if (answer is not null)
            answers[id] = answer;
    }

    internal void Acknowledge(string session, int frame)
        => pipe?.Send("Page.screencastFrameAck", new JsonObject { ["sessionId"] = frame }, session);

    private void OnFrame(string session, JsonObject parameters)
    {
        ChromiumPage? owner;
        lock (pages)
            owner = pages.Find(p => p.Session == session);
        if (owner is null)
            return;
        Acknowledge(session, parameters["sessionId"]?.GetValue<int>() ?? 0);
        owner.OfferFrame(parameters);
    }

    /// <summary>Main thread: routes everything the browser sent so far.</summary>
    internal void Pump()
    {
        if (pipe is null)
            return;
        while (pipe.Inbox.TryDequeue(out var message))
        {
            try
            {
                Route(message);
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException or System.Text.Json.JsonException)
            {
                // A page's text that no string can hold (a lone surrogate), or a value of an unexpected kind: this
                // message goes, the pipe and every later message stay.
                Stage.Core.Log.Warning("Page engine: dropped a message it cannot read (" + Describe(message) + "): " + e.Message);
            }
        }
    }

    private void Route(JsonObject message)
    {
        if (message["id"] is { } id)
        {
            if (answers.Remove(id.GetValue<int>(), out var answer))
                answer(message);
            return;
        }
        string method = message["method"]?.GetValue<string>() ?? "";
        var parameters = message["params"] as JsonObject ?? [];
        string? session = message["sessionId"]?.GetValue<string>();
        if (session is not null)
        {
            pages.Find(p => p.Session == session)?.OnEvent(method, parameters);
            return;
        }
        OnBrowserEvent(method, parameters);
    }

    private static string Describe(JsonObject message)
    {
        try
        {
            return message["method"]?.GetValue<string>() ?? "answer " + message["id"];
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            return "unnamed";
        }
    }

    private void OnBrowserEvent(string method, JsonObject parameters)
    {
        switch (method)
        {
            case "Target.targetCreated":
                var info = parameters["targetInfo"] as JsonObject;
                string? opener = info?["openerId"]?.GetValue<string>();
                // A page's new window was already reported to the app through its own page; the target itself goes.
                if (opener is not null && pages.Exists(p => p.TargetId == opener))
                    Send("Target.closeTarget", new JsonObject { ["targetId"] = info!["targetId"]!.GetValue<string>() });
                break;

            case "Browser.downloadWillBegin":
                string frame = parameters["frameId"]?.GetValue<string>() ?? "";
                var page = pages.Find(p => p.MainFrame == frame) ?? pages.FirstOrDefault();
                page?.DownloadRefused(parameters["url"]?.GetValue<string>() ?? "", parameters["suggestedFilename"]?.GetValue<string>() ?? "");
                break;
            case "Veyra.pipeClosed":
                foreach (var lost in pages.ToArray())
                    lost.BrowserDied();
                RestartAfterDeath();
                break;
        }
    }

    internal void Remove(ChromiumPage page)
    {
        lock (pages)
            pages.Remove(page);
        if (page.TargetId is { } target)
            Send("Target.closeTarget", new JsonObject { ["targetId"] = target });
    }

    /// <summary>Closes the browser and everything in it.</summary>
    public void Dispose()
    {
        foreach (var page in pages.ToArray())
            page.Lost();
        pages.Clear();
        pipe?.Dispose();
        pipe = null;
    }
}
