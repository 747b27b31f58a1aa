using System.Globalization;
using System.Runtime.InteropServices;
using Stage.Core;
using Veyra.Core.Util;
using Veyra.Platform.Desktop;
using Veyra.Ports.Files;

namespace Veyra.Library;

/// <summary>
/// Downloads video files over HTTP into the media library folder in ranged parts of 8 MiB, appended to a
/// temporary file beside the target and renamed to the target name when the last part is in. Keeps the
/// downloads of the running app with their state and progress; every change is told through one event.
/// </summary>
public partial class NewDownloadController : Behaviour
{
    public const int downloadBlockSize = 8388608;
    public const int tryNumber = 10;
    public const int maxTimeout = 10;

    /// <summary>Times a download starts over from zero because its file changed on the server, before it fails.</summary>
    public const int maxRestarts = 3;

    /// <summary>Bytes compared at the start of a kept file before a reload continues it without a validator.</summary>
    internal const int firstBytesChecked = 64 * 1024;

    /// <summary>Seconds between two requests of one try when the server gives no answer.</summary>
    const float reconnectDelay = 1;

    /// <summary>The downloads in the order they were started; those with parts in their temporary file are also kept in downloads.json.</summary>
    public readonly List<DownloadInfo> downloadsList = [];

    /// <summary>The processor architecture's name, asked for every part: without "64" in it parts go through the C library's writer.</summary>
    public Func<string> architecture = () => RuntimeInformation.OSArchitecture.ToString();

    /// <summary>Replaces both part writers when set (a test stages write failures through it).</summary>
    public IAppendWriter? partWriter;

    readonly IAppendWriter managedWriter = new ManagedAppendWriter();
    readonly IAppendWriter nativeWriter = SystemCalls.CreateAppendWriter();
    UnfinishedDownloads? unfinished;
    int serials;

    /// <summary>Raised on every change of the list or of a download.</summary>
    public event Action? OnDownloadChanged;

    /// <summary>The downloads left unfinished by the last run continue; those the user had paused come back paused.</summary>
    protected override void OnCreate()
    {
        unfinished = new UnfinishedDownloads(PathsHelper.BuildPathForFileInMedia(UnfinishedDownloads.FileName));
        foreach (var entry in unfinished.Read())
            Restore(entry);
        Remember();
    }

    /// <summary>A copy of the list.</summary>
    public DownloadInfo[] Downloads => [.. downloadsList];

    public bool HasDownloads => downloadsList.Count > 0;

    /// <summary>Some download is running or paused.</summary>
    public bool HasActiveDownloads => downloadsList.Exists(d => d.CurrentStatus is DownloadInfo.Status.InProgress or DownloadInfo.Status.Paused);

    /// <summary>The mean progress of all downloads, whatever their state; 0 for none.</summary>
    public float AvarageProgress => downloadsList.Count == 0 ? 0f : downloadsList.Average(d => d.Progress);

    /// <summary>Starts downloading the address; the file's name comes from the server. A download of it stopped part-way goes on instead.</summary>
    public void DownloadFile(string url) => Ask(url, null);

    /// <summary>Starts downloading the address under the name a page gave it (made bare first). A download of it stopped part-way goes on instead.</summary>
    public void DownloadFile(string url, string fileName) => Ask(url, FileNameHelper.ToBareFileName(fileName));

    // Asking again for an address whose download stopped part-way goes on with it rather than starting a second copy
    // from byte 0: a paused one continues, a failed one continues from its parts.
    void Ask(string url, string? givenName)
    {
        var known = downloadsList.FindLast(d => d.Url == url && d.CurrentStatus != DownloadInfo.Status.Done);
        if (known is { CurrentStatus: DownloadInfo.Status.Paused })
        {
            Continue(known.TargetPath);
            return;
        }
        if (known is { CurrentStatus: DownloadInfo.Status.Failed } && ResumePointOf(known) != null)
        {
            Reload(known.TargetPath);
            return;
        }
        Start(url, givenName);
    }

    DownloadInfo Start(string url, string? givenName, ResumePoint? resume = null)
    {
        var info = new DownloadInfo { Url = url ?? "", Serial = ++serials, GivenName = givenName, Resume = resume };
        if (resume != null)
            (info.FileName, info.FileExtension, info.FileSize, info.CurrentPart) = (resume.FileName, resume.FileExtension, resume.FileSize, resume.Parts);
        downloadsList.Add(info);
        Log.Info("Start download " + UrlMask.Apply(info.Url));
        info.RunningTask = StartRoutine(DownloadTask(info));
        return info;
    }

    /// <summary>Clears every download with that target path.</summary>
    public void Stop(string targetPath)
    {
        var found = downloadsList.FindAll(d => d.TargetPath == targetPath);
        foreach (var download in found)
            ClearDownload(download);
        if (found.Count > 0)
            Changed();
    }

    /// <summary>Pauses a running download: its request is aborted, the part it was fetching is fetched again on continue.</summary>
    public void Pause(string targetPath)
    {
        if (FindDownloadByTargetPath(targetPath) is not { CurrentStatus: DownloadInfo.Status.InProgress } info)
            return;
        StopTask(info);
        info.CurrentStatus = DownloadInfo.Status.Paused;
        Changed();
    }

    /// <summary>Continues a paused download where it stopped, with the probes it had not finished.</summary>
    public void Continue(string targetPath)
    {
        if (FindDownloadByTargetPath(targetPath) is not { CurrentStatus: DownloadInfo.Status.Paused } info)
            return;
        info.CurrentStatus = DownloadInfo.Status.InProgress;
        info.RunningTask = StartRoutine(DownloadTask(info));
        Changed();
    }

    /// <summary>
    /// Starts the download again. A failed one whose temporary file holds its parts continues from the first
    /// missing part when the server gives the same size; otherwise it is cleared and fetched anew.
    /// </summary>
    public void Reload(string targetPath)
    {
        if (FindDownloadByTargetPath(targetPath) is not { } info)
            return;
        string url = info.Url;
        if (ResumePointOf(info) is { } point)
        {
            // The record goes, its temporary file stays for the new one.
            StopTask(info);
            downloadsList.Remove(info);
            Start(url, info.GivenName, point);
            Changed();
            return;
        }
        Stop(targetPath);
        Start(url, info.GivenName);
    }

    /// <summary>Clears every download, then tells it once (also when there was none).</summary>
    public void ClearAll()
    {
        foreach (var download in downloadsList.ToArray())
            ClearDownload(download);
        Changed();
    }

    // What a failed download leaves to continue from: its parts, or the point it was itself continuing from when
    // it failed before its size was known again. A file that could not be renamed is fetched anew under a new name.
    // With anyState, what a running or paused download would leave.
    static ResumePoint? ResumePointOf(DownloadInfo info, bool anyState = false)
    {
        if (info is not { OwnsTemp: true, FileName: { Length: > 0 } name } || info.Cause == DownloadInfo.FailCause.RenameFailed)
            return null;
        if (!anyState && info.CurrentStatus != DownloadInfo.Status.Failed)
            return null;
        return info.Stage == 2 ? new ResumePoint(name, info.FileExtension ?? "", info.FileSize, info.PartsInFile, info.Validator) : info.Resume;
    }

    /// <summary>Takes up a download of the last run whose temporary file is still there, counting its parts from the file.</summary>
    void Restore(UnfinishedDownloads.Entry entry)
    {
        var info = new DownloadInfo { Url = entry.Url, FileName = entry.Name, FileExtension = entry.Extension };
        string name = entry.Name + entry.Extension;
        if (!WebAddress.IsWeb(entry.Url) || !FileNameHelper.IsBareFileName(name) || IsDataName(name) || FindDownloadByTargetPath(info.TargetPath) != null)
        {
            Log.Warning("Not continued: " + UnfinishedDownloads.FileName + " names " + name);
            return;
        }
        if (PartsOf(info.TargetTempPath, entry.FileSize) is not { } parts)
            return;
        var validator = entry.ETag is null && entry.LastModified is null ? null : new DownloadValidator(entry.ETag, entry.LastModified);
        var point = new ResumePoint(entry.Name, entry.Extension, entry.FileSize, parts, validator);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Unfinished download of {0}: {1} of {2} parts", UrlMask.Apply(entry.Url), parts, PartCount(entry.FileSize)));
        if (!entry.Paused)
        {
            Start(entry.Url, entry.GivenName, point);
            return;
        }
        (info.Serial, info.GivenName, info.Resume, info.FileSize, info.CurrentPart) = (++serials, entry.GivenName, point, entry.FileSize, parts);
        (info.CurrentStatus, info.OwnsTemp) = (DownloadInfo.Status.Paused, true);
        downloadsList.Add(info);
    }

    /// <summary>Keeps the downloads that can go on in the next run; written only when they change.</summary>
    void Remember() => unfinished?.Write(downloadsList.Where(d => d.CurrentStatus != DownloadInfo.Status.Done).Select(d => (d, point: ResumePointOf(d, anyState: true)))
        .Where(x => x.point != null)
        .Select(x => new UnfinishedDownloads.Entry(x.d.Url, x.d.GivenName, x.point!.FileName, x.point.FileExtension, x.point.FileSize, x.d.CurrentStatus == DownloadInfo.Status.Paused,
            x.point.Validator?.ETag, x.point.Validator?.LastModified)));

    void Changed()
    {
        Remember();
        OnDownloadChanged?.Invoke();
    }

    internal DownloadInfo? FindDownloadByTargetPath(string targetPath) => downloadsList.Find(d => d.TargetPath == targetPath);

    void ClearDownload(DownloadInfo download)
    {
        StopTask(download);
        download.Pipeline = null;
        download.Cleared = true;
        if (download.OwnsTemp)
        {
            string temp = download.TargetTempPath;
            try { File.Delete(temp); }
            catch (Exception) { }
        }
        downloadsList.Remove(download);
    }

    void StopTask(DownloadInfo info)
    {
        StopRoutine(info.RunningTask);
        info.RunningTask = null;
        info.Abort();
    }

    protected override void OnDestroyed()
    {
        foreach (var download in downloadsList)
            download.Abort();
    }

    /// <summary>The writer for the next part.</summary>
    internal IAppendWriter GetPartWriter() => partWriter ?? (ShouldUseAndroidNativeStream() ? nativeWriter : managedWriter);

    internal bool ShouldUseAndroidNativeStream() => !GetArchitecture().Contains("64", StringComparison.Ordinal);

    internal string GetArchitecture() => architecture();

    /// <summary>The append through a managed file stream.</summary>
    sealed class ManagedAppendWriter : IAppendWriter
    {
        // The kernel takes a part several times faster in pieces of this size than in one write of 8 MiB.
        const int piece = 1 << 20;

        public void Append(string path, byte[] data, int count)
        {
            using var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 0);
            using var writer = new BinaryWriter(stream);
            for (int at = 0; at < count; at += piece)
                writer.Write(data, at, Math.Min(piece, count - at));
        }
    }
}
