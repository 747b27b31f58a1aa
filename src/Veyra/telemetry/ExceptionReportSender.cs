using System.Collections;
using System.Globalization;
using System.Net;
using Stage.Core;
using Stage.Services;
using Veyra.Platform;

namespace Veyra.Telemetry;

/// <summary>Uploads reports as a form to the web API's log path, or hands them to the mail program.</summary>
public sealed class ExceptionReportSender : Behaviour
{
    /// <summary>The address of the web API's log path; empty keeps uploads off.</summary>
    public string postUrl = "";

    /// <summary>Where forms are posted (the current world's hosted web API unless replaced).</summary>
    public IReportUploader? uploader;

    private bool offNoted;

    protected override void OnCreate()
    {
        if (postUrl.Length == 0) postUrl = HostedServices.Current.Settings.ReportUrl;
        uploader ??= HostedServices.Current.Reports;
    }

    /// <summary>Starts the upload of the report.</summary>
    public void SendViaHttp(ExceptionReport report) => StartRoutine(Upload(report));

    /// <summary>Posts the report's form and logs the outcome as an information line; nothing is retried.</summary>
    public IEnumerator Upload(ExceptionReport report)
    {
        report.userId ??= "not available";
        if (postUrl.Length == 0)
        {
            if (!offNoted) Log.Info("Reports stay on this machine: no web API address is set");
            offNoted = true;
            yield break;
        }
        var form = new ReportForm();
        form.AddField("sessionId", report.sessionId);
        form.AddField("userId", report.userId);
        form.AddField("timestamp", DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture));
        form.AddField("description", report.title);
        form.AddField("callstack", report.ToString());
        if (report.screenshotRawData is { } jpeg) form.AddBinaryData("screenshot", jpeg);

        var upload = (uploader ?? HostedServices.Current.Reports).Post(postUrl, form);
        yield return upload;
        // A refused upload (an HTTP error status) is a failure like a lost connection, never "complete".
        Log.Info(upload.Error is { } error ? "Form upload failed: " + error : "Form upload complete!");
    }

    /// <summary>Opens the mail program with the report as the body of a message to the address.</summary>
    public static void SendViaMail(ExceptionReport report, string address) =>
        App.OpenUrl("mailto:" + address + "?subject=" + EscapeURL("Exception report") + "&body=" + EscapeURL(report.ToString()));

    /// <summary>The text form-encoded, with spaces as "%20" instead of "+".</summary>
    public static string EscapeURL(string text) => WebUtility.UrlEncode(text).Replace("+", "%20");
}
