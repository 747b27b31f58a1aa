using System.Collections;
using System.Globalization;
using Stage.Core;
using Stage.Json;
using Stage.Net;
using Stage.Services;
using Veyra.Platform;

namespace Veyra.Session.Startup;

/// <summary>The announced version: the web API's latest-version document.</summary>
public sealed class NotificationData
{
    public string version = "";
    public string title = "";
    public string text = "";
    public string url = "";
}

/// <summary>
/// One check whether a newer version of the app exists, as a step a routine can wait for: the web API's
/// latest-version document, with the remote settings as the fallback when the answer announced nothing newer.
/// </summary>
public sealed class VeyraUpdateNotification : IEnumerator
{
    /// <summary>The latest-version path below the web API's base address.</summary>
    public const string LatestVersionPath = "latest-version";

    bool isDone;
    readonly Func<string, string> remoteSettings;
    readonly string runningVersion;

    /// <summary>Starts the check: the request routine is <see cref="Current"/>.</summary>
    /// <param name="remoteSettings">Reads a remote setting ("" when absent); none are configured on the desktop.</param>
    /// <param name="runningVersion">The version compared against; the app's own by default.</param>
    public VeyraUpdateNotification(Func<string, string>? remoteSettings = null, string? runningVersion = null)
    {
        this.remoteSettings = remoteSettings ?? (_ => "");
        this.runningVersion = runningVersion ?? App.Version;
        Current = Request();
    }

    /// <summary>The announced version.</summary>
    public NotificationData Data { get; private set; } = new();

    /// <summary>The announced version is newer than the running one.</summary>
    public bool ReceivedNewData { get; private set; }

    /// <summary>The request routine.</summary>
    public object Current { get; }

    public bool MoveNext()
    {
        if (!isDone) return true;
        Log.Info("Done!");
        return false;
    }

    public void Reset() { }

    IEnumerator Request()
    {
        ReceivedNewData = false;
        var api = HostedServices.Current.Settings.WebApi;
        if (api == null) Log.Info("Update check: the web API is not set; only the remote settings are asked");
        else
        {
            using var request = WebRequest.Get(new Uri(api, LatestVersionPath).ToString());
            request.MaxBytes = 64 * 1024;
            yield return request.Send();
            if (request.Result == WebResult.Success)
            {
                try
                {
                    Data = ParseNotification(request.Text);
                    ReceivedNewData = IsNewNotification(Data);
                    Log.Info("Notification about updates received");
                }
                catch (Exception e)
                {
                    Log.Warning(e.Message);
                    Log.Warning(e.StackTrace ?? "");
                    ReceivedNewData = false;
                }
            }
            else Log.Info("Update check failed: " + request.Error);
        }
        if (!ReceivedNewData)
        {
            yield return null;
            if (CheckRemoteSettings()) ReceivedNewData = IsNewNotification(Data);
        }
        isDone = true;
    }

    /// <summary>The document's four texts; a missing member stays empty.</summary>
    public static NotificationData ParseNotification(string text) => JsonRecord.FromJson<NotificationData>(text);

    /// <summary>Whether the announced version is newer than the running one.</summary>
    public bool IsNewNotification(NotificationData data) => CompareVersions(runningVersion, data.version) < 0;

    /// <summary>
    /// Compares two version texts part by part as numbers ("1.10" after "1.9.9", "1.4" after "1.3.1"); a missing
    /// part counts as 0, and a text that is not dot-separated digits counts as version 0.
    /// </summary>
    public static int CompareVersions(string? a, string? b)
    {
        var x = ParseVersion(a);
        var y = ParseVersion(b);
        for (int i = 0; i < Math.Max(x.Length, y.Length); i++)
        {
            long p = i < x.Length ? x[i] : 0, q = i < y.Length ? y[i] : 0;
            if (p != q) return p < q ? -1 : 1;
        }
        return 0;
    }

    /// <summary>The numeric parts of a version text; empty (version 0) for anything but digits and dots.</summary>
    public static long[] ParseVersion(string? text)
    {
        if (string.IsNullOrEmpty(text)) return [];
        var parts = text.Split('.');
        var numbers = new long[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (parts[i].Length == 0 || !parts[i].All(char.IsAsciiDigit)
                || !long.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out numbers[i])) return [];
        return numbers;
    }

    /// <summary>When all four remote settings are set, they become <see cref="Data"/>.</summary>
    public bool CheckRemoteSettings()
    {
        string version = remoteSettings("LatestAppVersion"), notes = remoteSettings("LatestAppReleaseNotes"),
            url = remoteSettings("LatestAppUrl"), title = remoteSettings("LatestAppTitle");
        if (version.Length == 0 || notes.Length == 0 || url.Length == 0 || title.Length == 0) return false;
        Data = new NotificationData { version = version, title = title, text = notes, url = url };
        return true;
    }
}
