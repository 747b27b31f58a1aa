using System.Text.Json.Nodes;

namespace Veyra.Native.Browser;

// A page whose renderer died or hangs: the sad tab, shown as the error document with its reload, and leaving a hung page.
internal sealed partial class ChromiumPage
{
    private PageResponsiveness? watch;
    // The address whose crashed renderer is being replaced: the page reloads with the error document answered in place
    // of its own (what crashed or hung it does not run again), so it keeps its address and its history entry.
    private string? sadUrl;
    private bool recoveryStarted;
    // A navigation the user asked for while the page did not answer; it runs once the stuck renderer is ended.
    private Action? afterCrash;
    private bool crashAsked;
    private bool releasing;
    private bool dialogOpen;
    private bool paused;
    // The browser process died: the page's error document is shown for this address once a new browser is up.
    private string? sadAfterRestart;

    private bool InRecovery => sadUrl is not null;

    private PageResponsiveness Responsiveness => watch ??= new PageResponsiveness(() => Environment.TickCount64, hangMs: (int)browser.HangTimeout.TotalMilliseconds);

    /// <summary>Probes the page now and then; one that stays silent past the limit has its renderer ended (the sad tab follows).</summary>
    private bool CanAnswer => ready && Session is not null && !dialogOpen && !paused && !InRecovery && !crashAsked && !disposed;

    private void Probe() => Command("Runtime.evaluate", new JsonObject { ["expression"] = "0" }, answer: _ => ProbeAnswered());

    private void WatchResponsiveness()
    {
        bool canAnswer = CanAnswer;
        if (Responsiveness.ShouldProbe(canAnswer))
            Probe();
        else if (canAnswer && afterCrash is not null && Responsiveness.IsStuck)
        {
            Stage.Core.Log.Warning("Page engine: the page does not answer; its renderer is ended to leave it");
            EndRenderer();
        }
        else if (canAnswer && Responsiveness.IsHung)
        {
            Stage.Core.Log.Warning("Page engine: the page has not answered for a long time; its renderer is ended");
            EndRenderer();
        }
    }

    private void ProbeAnswered()
    {
        Responsiveness.Answered();
        if (afterCrash is not { } navigation || crashAsked)
            return;
        afterCrash = null;
        Release(navigation);
    }

    // The kept navigation goes out now, past the probe.
    private void Release(Action navigation)
    {
        releasing = true;
        try
        {
            navigation();
        }
        finally
        {
            releasing = false;
        }
    }

    private void EndRenderer()
    {
        crashAsked = true;
        Responsiveness.Reset();
        // The renderer goes at once, even while its script runs; the page stays attached and can load again.
        Command("Page.crash");
    }

    /// <summary>
    /// A navigation goes out only once the page has answered a probe: a hung renderer would never let it start, and
    /// once it is pending the renderer can no longer be ended. So it waits for the answer (then it runs), or until the
    /// page is taken as stuck (its renderer is ended, then it runs). True when the navigation was kept for later.
    /// </summary>
    private bool LeaveStuckPage(Action navigation)
    {
        if (releasing || !crashAsked && !CanAnswer)
            return false;
        afterCrash = navigation;
        if (!crashAsked && Responsiveness.ProbeNow())
            Probe();
        return true;
    }

    /// <summary>The page's renderer died (ended for a hang, out of memory, killed): once per crash.</summary>
    internal void RendererCrashed()
    {
        crashAsked = false;
        // The new renderer's context is another; until it is reported, scripts go to the page's default one.
        mainContext = -1;
        Responsiveness.Reset();
        dialogOpen = false;
        if (afterCrash is { } navigation)
        {
            // The user is on the way elsewhere: no sad tab for a page left behind.
            afterCrash = null;
            RestartFrames();
            Release(navigation);
            return;
        }
        if (InRecovery)
        {
            // A second report of the same crash comes before the reload started; should the error document itself
            // crash, the sad tab is only reported.
            if (!recoveryStarted)
                return;
            EndRecovery();
            Report("SadTab");
            return;
        }
        BeginRecovery(url, "Page.reload", null);
    }

    // The page loads its address again (a reload, or a navigation in a new browser) with the error document answered for it.
    private void BeginRecovery(string address, string method, JsonObject? parameters)
    {
        sadUrl = address;
        recoveryStarted = false;
        Command("Fetch.enable", new JsonObject
        {
            ["patterns"] = new JsonArray(new JsonObject { ["urlPattern"] = "*", ["resourceType"] = "Document", ["requestStage"] = "Request" }),
        });
        Command(method, parameters);
    }

    /// <summary>A document request held while the crashed page reloads: the page's own gets the error document.</summary>
    private void RecoveryRequest(JsonObject parameters)
    {
        string? id = Text(parameters, "requestId");
        if (id is null)
            return;
        if (!InRecovery || Text(parameters, "frameId") != MainFrame)
        {
            Command("Fetch.continueRequest", new JsonObject { ["requestId"] = id });
            return;
        }
        string html = errorHtml.Length > 0 ? errorHtml : "<!doctype html><title></title>";
        Command("Fetch.fulfillRequest", new JsonObject
        {
            ["requestId"] = id,
            ["responseCode"] = 200,
            ["responseHeaders"] = new JsonArray(new JsonObject { ["name"] = "Content-Type", ["value"] = "text/html; charset=utf-8" }),
            ["body"] = Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(html)),
        });
        Command("Fetch.disable");
    }

    /// <summary>A navigation of the user's own ends a recovery still under way.</summary>
    private void EndRecovery()
    {
        if (!InRecovery)
            return;
        sadUrl = null;
        Command("Fetch.disable");
    }

    /// <summary>The reload of a crashed page has loaded: the error document goes in its place.</summary>
    private void RecoveryLoaded()
    {
        string address = sadUrl!;
        sadUrl = null;
        RestartFrames();
        failedUrl = address;
        url = address;
        ReportErrorDocument(address);
    }

    // A new renderer paints again only for a screencast started anew.
    private void RestartFrames()
    {
        Command("Emulation.setDeviceMetricsOverride", Metrics());
        Command("Page.stopScreencast");
        StartScreencast();
    }

    // The sad tab is reported with the error document's load, not at the crash, so what the app writes into the
    // error document finds it there.
    private void ReportErrorDocument(string address)
    {
        Report("SadTab");
        Report("ProgressChanged", "1");
        Report("PageLoaded", address);
    }

    /// <summary>The browser went away with this page in it: one sad tab; the page comes back in a new browser with its error document.</summary>
    internal void BrowserDied()
    {
        if (wantsReload)
            return;
        wantsReload = true;
        ready = false;
        sadUrl = null;
        afterCrash = null;
        crashAsked = false;
        Responsiveness.Reset();
        sadAfterRestart = url;
    }

    /// <summary>The browser died and is not started again by itself: the sad tab is only reported, without an error document.</summary>
    internal void ReportDeath()
    {
        sadAfterRestart = null;
        Report("SadTab");
    }

    /// <summary>Moves the page into a new browser now (the old one died).</summary>
    internal void RestartAfterDeath()
    {
        if (!wantsReload || disposed)
            return;
        wantsReload = false;
        browser.Restart(this);
    }

    /// <summary>A new browser took the page over after the old one died: its error document, unless a load waits.</summary>
    private void RestartedReady()
    {
        if (sadAfterRestart is not { } address || loadBeforeReady is not null)
            return;
        sadAfterRestart = null;
        if (IsLoadable(address) && address != "about:blank")
            BeginRecovery(address, "Page.navigate", new JsonObject { ["url"] = address });
        else
            ReportDeath();
    }
}
