using System.Text.Json.Nodes;

namespace Veyra.Native.Browser;

// A page whose renderer died or hangs: the sad tab, shown as the error document with its reload, and leaving a hung page.
internal sealed partial class ChromiumPage
{
    private PageResponsiveness? watch;
    // The address whose crashed renderer is being replaced: the page reloads without scripts (what crashed or hung it
    // does not run again), then the error document takes its place and its history entry stays.
    private string? sadUrl;
    private bool recoveryStarted;
    private bool recoveryOnBlank;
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
            // The second report of the same crash comes before the reload started; a crash of the reload itself
            // (the page kills its renderer without scripts too) leaves the page for a blank one.
            if (!recoveryStarted || recoveryOnBlank)
                return;
            recoveryOnBlank = true;
            recoveryStarted = false;
            Command("Emulation.setScriptExecutionDisabled", new JsonObject { ["value"] = false });
            Command("Page.navigate", new JsonObject { ["url"] = "about:blank" });
            return;
        }
        Report("SadTab");
        sadUrl = url;
        recoveryStarted = false;
        recoveryOnBlank = false;
        Command("Emulation.setScriptExecutionDisabled", new JsonObject { ["value"] = true });
        Command("Page.reload");
    }

    /// <summary>A navigation of the user's own ends a recovery still under way.</summary>
    private void EndRecovery()
    {
        if (!InRecovery)
            return;
        sadUrl = null;
        Command("Emulation.setScriptExecutionDisabled", new JsonObject { ["value"] = false });
    }

    /// <summary>The reload of a crashed page has loaded: the error document goes in its place.</summary>
    private void RecoveryLoaded()
    {
        string address = sadUrl!;
        sadUrl = null;
        Command("Emulation.setScriptExecutionDisabled", new JsonObject { ["value"] = false });
        RestartFrames();
        ShowErrorDocument(address);
        // The reload ran no script, so the page-to-app objects are put in by hand.
        EvaluateJS(PageScript.Source(BindingName, mediaAnswerName));
    }

    // A new renderer paints again only for a screencast started anew.
    private void RestartFrames()
    {
        Command("Emulation.setDeviceMetricsOverride", Metrics());
        Command("Page.stopScreencast");
        StartScreencast();
    }

    /// <summary>The error document in the page, standing for the address, reported as its load.</summary>
    private void ShowErrorDocument(string address)
    {
        failedUrl = address;
        url = address;
        if (errorHtml.Length > 0 && MainFrame is not null)
            Command("Page.setDocumentContent", new JsonObject { ["frameId"] = MainFrame, ["html"] = errorHtml });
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
        sadAfterRestart = url == "about:blank" ? null : url;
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
        ShowErrorDocument(address);
    }
}
