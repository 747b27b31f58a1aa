using System.Collections;
using System.Globalization;
using Stage.Core;
using Stage.Net;
using Veyra.Core.Util;
using FailCause = Veyra.Library.NewDownloadController.DownloadInfo.FailCause;
using Status = Veyra.Library.NewDownloadController.DownloadInfo.Status;

namespace Veyra.Library;

public partial class NewDownloadController
{
    /// <summary>The frame-stepped task of one download; started anew by Continue, it picks up where the last one stopped.</summary>
    IEnumerator DownloadTask(DownloadInfo info)
    {
        // Nothing is told from inside DownloadFile or Continue themselves.
        yield return null;
        // A part still being appended when the download was paused goes in first.
        while (info.Pipeline is { IsWriting: true })
            yield return null;
        if (info.Pipeline is { } kept)
            Report(info, kept);

        if (info.Stage < 2 && info.CurrentStatus == Status.InProgress)
        {
            bool fresh = info.Stage == 0;
            yield return Probes(info);
            if (info.CurrentStatus != Status.InProgress)
            {
                End(info);
                yield break;
            }
            if (fresh)
                Changed();
        }

        yield return PartLoop(info);
        End(info);
    }

    void End(DownloadInfo info)
    {
        info.RunningTask = null;
        Changed();
    }

    IEnumerator Probes(DownloadInfo info)
    {
        if (!WebAddress.IsWeb(info.Url))
        {
            Fail(info, FailCause.BadAddress);
            yield break;
        }
        if (info.Stage == 0 && info.Resume is { } resume)
        {
            // The failed download's temporary file becomes this one's; the size probe decides whether it fits.
            info.FileName = resume.FileName;
            info.FileExtension = resume.FileExtension;
            info.OwnsTemp = true;
            info.Stage = 1;
        }
        if (info.Stage == 0)
        {
            yield return NameStep(info);
            if (info.CurrentStatus != Status.InProgress)
                yield break;
        }

        ulong size = 0;
        DownloadValidator? validator = null;
        yield return Probe(info, request => (size, validator) = (WWWHelper.ProbedSize(request), DownloadValidator.Of(request)));
        info.FileSize = size;
        info.Validator = validator;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "File size is {0}", info.FileSize));
        yield return null;
        if (info.FileSize == 0)
        {
            Fail(info, info.Cause == FailCause.None ? FailCause.NoSize : info.Cause, info.FailStatus);
            yield break;
        }
        info.Cause = FailCause.None;
        info.FailStatus = 0;

        if (info.Resume is { } point)
        {
            bool? same = ResumeFits(info, point) ? SameVersion(point.Validator, validator) : false;
            if (same is null)
            {
                // Without validators on both sides only the file's first bytes can tell.
                yield return CompareFirstBytes(info, point, result => same = result);
                if (info.CurrentStatus != Status.InProgress)
                    yield break;
            }
            info.Resume = null;
            if (same != true)
            {
                // Something changed: the download starts over under a name chosen anew.
                Log.Info("The kept part of the file is not the server's file now; the download starts over");
                DeleteTemp(info);
                (info.FileName, info.FileExtension, info.OwnsTemp, info.Stage, info.FileSize, info.CurrentPart, info.Validator) = (null, null, false, 0, 0, 0, null);
                yield return Probes(info);
                yield break;
            }
            info.CurrentPart = point.Parts;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Download continues at part {0}", point.Parts));
        }
        info.Stage = 2;
    }

    // Whether the kept parts and the server's file are one version: by validator when both name one, null when not both do.
    static bool? SameVersion(DownloadValidator? kept, DownloadValidator? now)
    {
        if (kept is null || now is null)
            return null;
        bool comparable = kept.ETag is not null && now.ETag is not null || kept.LastModified is not null && now.LastModified is not null;
        return comparable ? !kept.DiffersFrom(now) : null;
    }

    /// <summary>
    /// Fetches the first bytes of the file and compares them with the kept file's; a failed request fails the
    /// download (its parts stay for the next reload), an answer of other bytes or of another range reports false.
    /// </summary>
    IEnumerator CompareFirstBytes(DownloadInfo info, ResumePoint point, Action<bool> done)
    {
        long count = Math.Min(firstBytesChecked, Math.Min((long)point.Parts * downloadBlockSize, (long)info.FileSize));
        var request = WWWHelper.CreateWWWForPart(info.Url, 0, count);
        info.Request = request;
        while (!request.IsDone)
            yield return null;
        info.Request = null;
        long code = request.ResponseCode;
        if (code >= 400 || request.Result == WebResult.ConnectionError)
        {
            Fail(info, code >= 400 ? FailCause.ServerStatus : FailCause.ConnectionLost, code >= 400 ? code : 0);
            request.Dispose();
            yield break;
        }
        bool matches = false;
        if (request.Result == WebResult.Success && request.Bytes.LongLength == count
            && (code == 206 && RangeMatches(request.GetResponseHeader("Content-Range"), 0, count, info.FileSize) || code == 200 && count == (long)info.FileSize))
        {
            try
            {
                var kept = new byte[count];
                using (var file = new FileStream(info.TargetTempPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
                    file.ReadExactly(kept);
                matches = kept.AsSpan().SequenceEqual(request.Bytes.AsSpan(0, (int)count));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning(e.Message);
            }
        }
        request.Dispose();
        done(matches);
    }

    IEnumerator NameStep(DownloadInfo info)
    {
        string reported = info.GivenName ?? "";
        if (info.GivenName == null)
            yield return Probe(info, request => reported = WWWHelper.ProbedFileName(request));
        if (!SplitName(info, reported))
        {
            Fail(info, info.Cause == FailCause.None ? FailCause.NoFileName : info.Cause, info.FailStatus);
            yield break;
        }
        if (!CheckAndCorrectFileName(info))
        {
            Fail(info, FailCause.NoFileName);
            yield break;
        }
        yield return null;
        if (!SaveEmptyFile(info))
            yield break;
        info.Stage = 1;
        yield return null;
    }

    /// <summary>One probe request, polled until it is done; an answer that failed leaves its cause on the record.</summary>
    IEnumerator Probe(DownloadInfo info, Action<WebRequest> read)
    {
        var request = WWWHelper.CreateProbe(info.Url);
        info.Request = request;
        while (!request.IsDone)
            yield return null;
        info.Request = null;
        (info.Cause, info.FailStatus) = request.ResponseCode >= 400 ? (FailCause.ServerStatus, request.ResponseCode)
            : request.Result == WebResult.ConnectionError ? (FailCause.ConnectionLost, 0L)
            : (FailCause.None, 0L);
        read(request);
        request.Dispose();
    }

    /// <summary>The parts, fetched and appended by the download's pipeline; a file changed on the server starts it all over.</summary>
    IEnumerator PartLoop(DownloadInfo info)
    {
        while (info.CurrentStatus == Status.InProgress)
        {
            var pipeline = info.Pipeline ??= new PartPipeline(this, info);
            var run = new PipelineRun();
            yield return WatchPipeline(info, pipeline, run);
            if (!run.Changed)
                yield break;
            yield return StartOver(info);
        }
    }

    /// <summary>What the frame-stepped watch of a pipeline keeps of its head part between frames.</summary>
    sealed class PipelineRun
    {
        public bool Changed;
        public int Head = -1;
        public int Tries;
        public float Stalled;
        public ulong Seen;
        public WebRequest? Watched;
        public PartPipeline.Slot? Told;
        // Seconds waited to ask again after a connection was lost; below 0 while not waiting.
        public float Waited = -1;

        public void NewHead(int head) => (Head, Tries, Stalled, Watched, Waited) = (head, 0, 0, null, -1);
    }

    /// <summary>
    /// Once a frame: reports the parts the pipeline appended and looks after its head part. A try of a part is given
    /// up after ten seconds without a new byte; a server that cannot be reached, or that drops the connection, is
    /// asked again every second within those ten seconds, so a try outlasts a short cut. Ten failed tries of one
    /// part fail the download.
    /// </summary>
    IEnumerator WatchPipeline(DownloadInfo info, PartPipeline pipeline, PipelineRun run)
    {
        pipeline.Start();
        while (info.CurrentStatus == Status.InProgress)
        {
            Report(info, pipeline);
            if (pipeline.WriteFailure is { } failure)
            {
                Log.Warning(failure.Problem ?? "");
                Fail(info, failure.Cause);
                yield break;
            }
            if (info.PartsInFile >= PartCount(info.FileSize))
            {
                info.Pipeline = null;
                if (MoveFile(info))
                    info.CurrentStatus = Status.Done;
                else
                    Fail(info, FailCause.RenameFailed);
                yield break;
            }
            if (info.PartsInFile != run.Head)
                run.NewHead(info.PartsInFile);
            var slot = pipeline.Head;
            info.Request = slot is { State: PartPipeline.SlotState.InFlight } ? slot.Request : null;
            if (slot is null)
                pipeline.Resend();
            else if (slot.State == PartPipeline.SlotState.InFlight)
                WatchStall(info, pipeline, run, slot.Request);
            else if (slot.State == PartPipeline.SlotState.Rejected)
            {
                if (slot.Cause == FailCause.Changed)
                {
                    run.Changed = true;
                    yield break;
                }
                Rejected(info, pipeline, run, slot);
            }
            yield return null;
        }
    }

    void WatchStall(DownloadInfo info, PartPipeline pipeline, PipelineRun run, WebRequest request)
    {
        // A new request of the same try keeps the quiet seconds the try has had.
        if (request != run.Watched)
        {
            (run.Watched, run.Seen) = (request, request.DownloadedBytes);
            return;
        }
        ulong received = request.DownloadedBytes;
        if (received != run.Seen)
        {
            (run.Seen, run.Stalled) = (received, 0);
            return;
        }
        run.Stalled += Time.UnscaledDeltaTime;
        if (run.Stalled <= maxTimeout)
            return;
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "Part {0} of {1}: no data for {2} s, trying again", run.Head, UrlMask.Apply(info.Url), maxTimeout));
        TryFailed(info, pipeline, run, FailCause.ConnectionLost, 0);
    }

    void Rejected(DownloadInfo info, PartPipeline pipeline, PipelineRun run, PartPipeline.Slot slot)
    {
        if (slot != run.Told)
        {
            run.Told = slot;
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "Part {0} of {1} failed: {2}", slot.Part, UrlMask.Apply(info.Url), slot.Problem));
            if (slot.Cause == FailCause.ConnectionLost)
            {
                // No answer: the same try asks again after a second, until ten seconds have passed without a byte.
                run.Waited = 0;
                return;
            }
            TryFailed(info, pipeline, run, slot.Cause, slot.Status);
            return;
        }
        if (run.Waited < 0)
            return;
        run.Waited += Time.UnscaledDeltaTime;
        run.Stalled += Time.UnscaledDeltaTime;
        if (run.Waited < reconnectDelay)
            return;
        run.Waited = -1;
        if (run.Stalled > maxTimeout)
            TryFailed(info, pipeline, run, FailCause.ConnectionLost, 0);
        else
            pipeline.Resend();
    }

    /// <summary>One try of the head part failed: the next try starts at once, and the tenth failed try fails the download.</summary>
    void TryFailed(DownloadInfo info, PartPipeline pipeline, PipelineRun run, FailCause cause, long status)
    {
        if (++run.Tries >= tryNumber)
        {
            Fail(info, cause, status);
            return;
        }
        (run.Stalled, run.Watched, run.Waited) = (0, null, -1);
        pipeline.Resend();
    }

    /// <summary>Tells each part the pipeline appended since the last frame; a part fetched and being appended counts as fetched.</summary>
    void Report(DownloadInfo info, PartPipeline pipeline)
    {
        var (inFile, headFetched) = pipeline.Progress;
        while (info.PartsInFile < inFile)
        {
            int part = info.PartsInFile;
            (info.CurrentPart, info.PartLoaded) = (part + 1, false);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Block downloaded {0}", part));
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Progress: {0:F2}", info.Progress));
            Changed();
        }
        (info.CurrentPart, info.PartLoaded) = headFetched ? (inFile + 1, true) : (inFile, false);
    }

    /// <summary>
    /// The file changed on the server: what was fetched of the old version goes, and the download fetches the new
    /// one from its first byte, with the new size and validator; after <see cref="maxRestarts"/> of these it fails.
    /// </summary>
    IEnumerator StartOver(DownloadInfo info)
    {
        var old = info.Pipeline;
        old?.Stop();
        info.Pipeline = null;
        // An append still running would land after the file is emptied.
        while (old is { IsWriting: true })
            yield return null;
        if (info.CurrentStatus != Status.InProgress)
            yield break;
        if (++info.Restarts > maxRestarts)
        {
            Fail(info, FailCause.Changed);
            yield break;
        }
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "The file of {0} changed on the server; its download starts over", UrlMask.Apply(info.Url)));
        if (!SaveEmptyFile(info))
            yield break;
        (info.CurrentPart, info.PartLoaded) = (0, false);
        info.Stage = 1;
        Changed();
        yield return Probes(info);
    }

    /// <summary>
    /// Whether an answer is the part asked for: a 206 of exactly that range (a 200 of the whole file when it is
    /// one part) with a body of its size, of the version the parts are taken from.
    /// </summary>
    static (FailCause, long) Judge(WebOutcome request, long from, long size, int parts, ulong fileSize, DownloadValidator? kept)
    {
        long code = request.Code;
        if (code >= 400)
            return (FailCause.ServerStatus, code);
        if (request.Result == WebResult.ConnectionError)
            return (FailCause.ConnectionLost, 0);
        var answer = DownloadValidator.Of(request);
        // Another version's bytes never join the file. A whole file for a part asked with If-Range is the server
        // saying its file is no longer that version, unless it names the same version (it ignores ranges).
        if (kept is not null && (kept.DiffersFrom(answer) || code == 200 && parts > 1 && kept.IfRange is not null && answer is null))
            return (FailCause.Changed, code);
        if (request.Result != WebResult.Success || request.Body.LongLength != size)
            return (FailCause.NoRanges, code);
        bool whole = code == 200 && parts == 1;
        bool range = code == 206 && RangeMatches(request.GetResponseHeader("Content-Range"), from, size, fileSize);
        return whole || range ? (FailCause.None, 0) : (FailCause.NoRanges, code);
    }

    /// <summary>"bytes FIRST-LAST/TOTAL" names exactly the part asked for, of a file of the known size (or of an unknown one, "*").</summary>
    internal static bool RangeMatches(string? contentRange, long from, long size, ulong fileSize)
    {
        if (contentRange is null || !contentRange.StartsWith("bytes ", StringComparison.OrdinalIgnoreCase))
            return false;
        string[] spanAndTotal = contentRange[6..].Trim().Split('/');
        if (spanAndTotal.Length != 2)
            return false;
        string[] bounds = spanAndTotal[0].Split('-');
        var number = NumberStyles.None;
        var culture = CultureInfo.InvariantCulture;
        if (bounds.Length != 2 || !long.TryParse(bounds[0], number, culture, out long first) || !long.TryParse(bounds[1], number, culture, out long last))
            return false;
        string total = spanAndTotal[1].Trim();
        bool totalFits = total == "*" || (ulong.TryParse(total, number, culture, out ulong t) && t == fileSize);
        return first == from && last == from + size - 1 && totalFits;
    }

    static int PartCount(ulong fileSize) => (int)((fileSize + downloadBlockSize - 1) / downloadBlockSize);

    void Fail(DownloadInfo info, FailCause cause, long status = 0)
    {
        info.CurrentStatus = Status.Failed;
        info.Cause = cause;
        info.FailStatus = status;
        info.Abort();
        // The parts held ahead go; those in the file stay for a reload.
        info.Pipeline = null;
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "Download of {0} failed: {1}{2}", UrlMask.Apply(info.Url), cause, status != 0 ? " " + status : ""));
    }
}
