using Stage.Core;
using Stage.Net;
using Veyra.Core.Util;
using Veyra.Ports.Files;
using FailCause = Veyra.Library.NewDownloadController.DownloadInfo.FailCause;

namespace Veyra.Library;

public partial class NewDownloadController
{
    /// <summary>
    /// The parts of one download, fetched and appended off the main thread. Shortly before a part's answer ends
    /// (its last <see cref="askAheadBytes"/> to come, of the range asked for), the next part is asked for, so the
    /// server is never waited for between parts; a part whose answer is right is appended as soon as the parts
    /// before it are in, without waiting for a frame. At most <see cref="partsOutOfFile"/> parts are asked for or
    /// held and not in the file. The download's frame-stepped task looks after the head part (the first one not in
    /// the file): it watches it for stalls, sends it again when its answer was wrong and reports the parts appended.
    /// </summary>
    internal sealed class PartPipeline
    {
        /// <summary>The part streaming (or being appended) and the next one.</summary>
        public const int partsOutOfFile = 2;

        /// <summary>What is left of a part when the next one is asked for: the time it takes covers the next answer's way back.</summary>
        public const int askAheadBytes = 1 << 20;

        public enum SlotState { InFlight, Accepted, Rejected }

        /// <summary>A part's latest request and what became of it.</summary>
        public sealed class Slot(int part, WebRequest request, byte[]? buffer)
        {
            public readonly int Part = part;
            public readonly WebRequest Request = request;
            // The reused array the body is read into (whole parts only); back to the spares once the request has ended and the body is written or dropped.
            public byte[]? Buffer = buffer;
            // Set last, under the gate, after what goes with it; read by the main thread without the gate.
            public volatile SlotState State = SlotState.InFlight;
            // The answer, of the range asked for, is near its end: the next part may be asked for.
            public bool NearEnd;
            public byte[]? Body;
            public FailCause Cause;
            public long Status;
            public string? Problem;
        }

        readonly Lock gate = new();
        readonly Dictionary<int, Slot> slots = [];
        // Part buffers kept for the next parts, so that each part is not a fresh 8 MiB for the memory system to fault in.
        readonly Stack<byte[]> spare = new();
        readonly NewDownloadController owner;
        readonly DownloadInfo info;
        readonly string url;
        readonly ulong fileSize;
        readonly int parts;
        readonly DownloadValidator? validator;
        readonly string tempPath;
        int appended;
        int next;
        bool stopped = true;
        bool writing;
        WriteOutcome? writeFailure;

        /// <summary>The download's parts from those already in its temporary file on.</summary>
        public PartPipeline(NewDownloadController owner, DownloadInfo info)
        {
            (this.owner, this.info) = (owner, info);
            (url, fileSize, validator, tempPath) = (info.Url, info.FileSize, info.Validator, info.TargetTempPath);
            parts = PartCount(fileSize);
            appended = next = info.PartsInFile;
        }

        /// <summary>Parts in the temporary file.</summary>
        public int Appended { get { lock (gate) return appended; } }

        /// <summary>Parts in the temporary file, and whether the head part's answer is in and right (it is being appended).</summary>
        public (int InFile, bool HeadFetched) Progress
        {
            get { lock (gate) return (appended, slots.TryGetValue(appended, out var head) && head.State == SlotState.Accepted); }
        }

        /// <summary>The head part's latest request and its state; null when it has none (all parts are in).</summary>
        public Slot? Head { get { lock (gate) return slots.GetValueOrDefault(appended); } }

        /// <summary>An append is running (it goes on after a stop, and is counted when it ends).</summary>
        public bool IsWriting { get { lock (gate) return writing; } }

        /// <summary>Why the last append failed; the pipeline appends nothing more after it.</summary>
        public WriteOutcome? WriteFailure { get { lock (gate) return writeFailure; } }

        /// <summary>Whether the part's answer is in and held for the file (tests wait for a part fetched ahead).</summary>
        public bool Holds(int part) { lock (gate) return slots.TryGetValue(part, out var slot) && slot.State == SlotState.Accepted; }

        /// <summary>Asks for the parts not held yet, from the head on; on the main thread.</summary>
        public void Start()
        {
            lock (gate)
            {
                stopped = false;
                next = appended;
                Pump();
            }
        }

        /// <summary>
        /// Aborts the requests in flight and forgets the answers that were wrong; answers held stay for a start
        /// again. An append that runs goes on to its end.
        /// </summary>
        public void Stop()
        {
            lock (gate)
            {
                stopped = true;
                foreach (var slot in slots.Values.Where(s => s.State != SlotState.Accepted).ToList())
                {
                    slots.Remove(slot.Part);
                    slot.Request.Dispose();
                }
            }
        }

        /// <summary>Asks for the head part again, in place of its request that failed or stalled (which is aborted).</summary>
        public void Resend()
        {
            lock (gate)
            {
                if (stopped || appended >= parts)
                    return;
                if (slots.GetValueOrDefault(appended) is { } old)
                    old.Request.Dispose();
                Send(appended);
                next = Math.Max(next, appended + 1);
            }
        }

        // Under the gate: appends the head when its answer is in, and asks for the next parts the window leaves room for.
        void Pump()
        {
            if (stopped || writeFailure != null)
                return;
            if (!writing && slots.GetValueOrDefault(appended) is { State: SlotState.Accepted } head)
                Write(head);
            while (next < parts && next - appended < partsOutOfFile)
            {
                if (slots.TryGetValue(next, out var held) && held.State == SlotState.Accepted)
                {
                    next++;
                    continue;
                }
                // In order: a part is asked for once the one before it nears its end, so the server sees the parts in turn.
                if (next > appended && slots.GetValueOrDefault(next - 1) is not ({ NearEnd: true } or { State: SlotState.Accepted }))
                    break;
                Send(next++);
            }
        }

        void Send(int part)
        {
            long from = (long)part * downloadBlockSize;
            long size = part == parts - 1 ? (long)fileSize - from : downloadBlockSize;
            byte[]? buffer = size == downloadBlockSize ? (spare.TryPop(out var kept) ? kept : new byte[downloadBlockSize]) : null;
            WebRequest request;
            try
            {
                request = WWWHelper.CreateWWWForPart(url, from, size, validator?.IfRange, buffer, Math.Max(1, size - askAheadBytes));
            }
            catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException)
            {
                // The world is gone: nothing more is asked for.
                stopped = true;
                return;
            }
            var slot = new Slot(part, request, buffer);
            slots[part] = slot;
            request.Reached.ContinueWith(_ => Nearing(slot), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            request.Finished.ContinueWith(t => Answered(slot, t.Result, from, size), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }

        bool IsCurrent(Slot slot) => slots.GetValueOrDefault(slot.Part) == slot;

        // An answer that has ended is judged whole instead: only a right one lets the next part go.
        void Nearing(Slot slot)
        {
            lock (gate)
            {
                if (!IsCurrent(slot) || slot.Request.Finished.IsCompleted || slot.Request.HeadersIn.Result != 206)
                    return;
                slot.NearEnd = true;
                Pump();
            }
        }

        void Answered(Slot slot, WebOutcome answer, long from, long size)
        {
            lock (gate)
            {
                if (!IsCurrent(slot) || slot.State != SlotState.InFlight)
                {
                    GiveBack(slot);
                    return;
                }
                (slot.Cause, slot.Status) = Judge(answer, from, size, parts, fileSize, validator);
                if (slot.Cause == FailCause.None)
                {
                    slot.Body = answer.Body;
                    slot.State = SlotState.Accepted;
                }
                else
                {
                    slot.Problem = $"{answer.Code} {answer.Error ?? "wrong range or length"}";
                    GiveBack(slot);
                    slot.State = SlotState.Rejected;
                }
                Pump();
            }
        }

        // Under the gate: appends the head part on the pool; the next part streams meanwhile.
        void Write(Slot head)
        {
            var body = head.Body!;
            IAppendWriter writer;
            try
            {
                writer = owner.GetPartWriter();
            }
            catch (Exception e)
            {
                writeFailure = new WriteOutcome(FailCause.WriteFailed, e.Message);
                return;
            }
            writing = true;
            long boundary = (long)head.Part * downloadBlockSize;
            Task.Run(() => Append(writer, tempPath, body, boundary, info)).ContinueWith(t => Written(head, t.Result), TaskScheduler.Default);
        }

        // Under the gate, once the slot's request has ended and its body is no longer needed.
        void GiveBack(Slot slot)
        {
            if (slot.Buffer is { } buffer && spare.Count <= partsOutOfFile)
                spare.Push(buffer);
            slot.Buffer = null;
        }

        void Written(Slot head, WriteOutcome outcome)
        {
            lock (gate)
            {
                writing = false;
                head.Body = null;
                GiveBack(head);
                if (!outcome.Ok)
                {
                    writeFailure = outcome;
                    return;
                }
                slots.Remove(head.Part);
                appended = head.Part + 1;
                Pump();
            }
        }
    }
}
