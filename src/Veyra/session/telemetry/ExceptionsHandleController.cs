using System.Collections;
using System.Collections.Concurrent;
using Stage.Core;
using Stage.Services;
using Veyra.Platform;
using Veyra.Shell;
using Veyra.Telemetry;

namespace Veyra.Session.Telemetry;

/// <summary>
/// The log hook that turns every error, failed assertion and exception, and every analytics line, into an
/// uploaded report. Lines may be written on any thread; they wait in <see cref="pending"/> and are handled
/// in order on the main thread after the frame's updates.
/// </summary>
public sealed class ExceptionsHandleController : Behaviour
{
    /// <summary>The manual report window; may be absent.</summary>
    public ExceptionManualUIWindow? manualWindow;

    /// <summary>The component that uploads.</summary>
    public ExceptionReportSender? sender;

    /// <summary>A blocking overlay; hidden at creation and when the window closes.</summary>
    public SceneObject? blockerObject;

    /// <summary>The message text handled last.</summary>
    public string output = "";

    /// <summary>The stack text handled last.</summary>
    public string stack = "";

    /// <summary>Takes the screen picture of a report (engine capture on the desktop; replaceable in tests).</summary>
    public IScreenCapture? screenCapture;

    /// <summary>The most lines that wait for the frame; a flood beyond it is dropped rather than held.</summary>
    public const int MaxPending = 256;

    private const string AnalyticsPrefix = "EventToSend:";

    // Where the log hook (any thread) meets the frame (main thread).
    private readonly ConcurrentQueue<(string Message, string Stack, LogType Type)> pending = new();
    private int pendingCount;
    private readonly ReportRateLimit errorReports = new(burst: 5, secondsPerReport: 12f);
    private readonly ReportRateLimit analyticsReports = new(burst: 30, secondsPerReport: 1f);

    protected override void OnCreate()
    {
        screenCapture ??= new EngineScreenCapture();
        blockerObject?.SetActive(false);
        SceneObject.KeepAcrossLoads(Object);
    }

    protected override void OnEnabled() => Log.MessageReceivedThreaded += HandleLog;

    protected override void OnDisabled() => Log.MessageReceivedThreaded -= HandleLog;

    /// <summary>The hook: takes one log line from any thread; it is handled after this frame's updates.</summary>
    public void HandleLog(string message, string stackTrace, LogType type)
    {
        if (Interlocked.Increment(ref pendingCount) > MaxPending)
        {
            Interlocked.Decrement(ref pendingCount);
            return;
        }
        pending.Enqueue((message ?? "", stackTrace ?? "", type));
    }

    protected override void OnAfterUpdates()
    {
        while (pending.TryDequeue(out var line))
        {
            Interlocked.Decrement(ref pendingCount);
            Handle(line.Message, line.Stack, line.Type);
        }
    }

    private void Handle(string message, string stackTrace, LogType type)
    {
        if (message == output && stackTrace == stack) return;
        output = message;
        stack = stackTrace;
        if (type is LogType.Error or LogType.Assert or LogType.Exception)
        {
            if (Allowed(errorReports)) ComposeAndSend(withScreenshot: true);
        }
        else if (type == LogType.Log && message.StartsWith(AnalyticsPrefix, StringComparison.Ordinal))
        {
            stack = "";
            if (Allowed(analyticsReports)) ComposeAndSend(withScreenshot: false);
        }
    }

    private bool Allowed(ReportRateLimit limit)
    {
        if (limit.TryTake(Time.RealTimeSinceStartup)) return true;
        // Said once per run of refusals; an information line never becomes a report itself.
        if (limit.Refused == 1) Log.Info("Too many reports: further ones are not sent for a while");
        return false;
    }

    /// <summary>Opens the manual report window; Send reports its title and description with a screen picture.</summary>
    public void ShowManualBugWindow()
    {
        if (manualWindow is null) return;
        manualWindow.title = "";
        manualWindow.about = "";
        var window = manualWindow;
        window.Show(() =>
        {
            output = window.title;
            stack = window.about;
            // The log keeps what the user wrote also when no web API takes reports.
            Log.Info($"Manual report: {output}\n{stack}");
            ComposeAndSend(withScreenshot: true);
        });
    }

    /// <summary>Quits the application.</summary>
    public void RestartApp() => App.Quit();

    /// <summary>Hides the blocking overlay.</summary>
    public void OnWindowClose() => blockerObject?.SetActive(false);

    private void ComposeAndSend(bool withScreenshot)
    {
        var report = ExceptionReportComposer.ComposeReport(output, stack);
        StartRoutine(CaptureAndUpload(report, withScreenshot));
    }

    private IEnumerator CaptureAndUpload(ExceptionReport report, bool withScreenshot)
    {
        if (withScreenshot)
        {
            yield return Wait.EndOfFrame;
            // What is on screen stays private while private mode is on.
            if (!IsPrivateModeOn()) report.screenshotRawData = screenCapture?.CaptureJpeg();
        }
        if (sender is null)
        {
            Log.Warning(nameof(ExceptionsHandleController) + ": no report sender");
            yield break;
        }
        sender.SendViaHttp(report);
    }

    /// <summary>Whether the stored private-mode switch is on.</summary>
    public static bool IsPrivateModeOn() => Prefs.GetInt("privatemode", 0) == 1;
}
