using System.Globalization;
using Stage.Core;
using Stage.Net;
using Veyra.Core.Util;

namespace Veyra.Library;

public partial class NewDownloadController
{
    /// <summary>One download of the running app: its address, name, size, progress and state.</summary>
    public sealed class DownloadInfo
    {
        public enum Status { InProgress = 0, Paused = 1, Done = 2, Failed = 3 }

        /// <summary>Why a download failed; shown on its row.</summary>
        public enum FailCause
        {
            None = 0,
            /// <summary>Not an http or https address.</summary>
            BadAddress,
            /// <summary>The server named no file, or no name that can be used.</summary>
            NoFileName,
            /// <summary>The server answered with an error status (<see cref="FailStatus"/>).</summary>
            ServerStatus,
            /// <summary>No answer, a dropped connection, or ten seconds without a new byte.</summary>
            ConnectionLost,
            /// <summary>The server answered but gave no size.</summary>
            NoSize,
            /// <summary>The server does not send the parts asked for (<see cref="FailStatus"/> is its status).</summary>
            NoRanges,
            /// <summary>The disk is full.</summary>
            DiskFull,
            /// <summary>The temporary file could not be created or written.</summary>
            WriteFailed,
            /// <summary>The finished file could not be given its name.</summary>
            RenameFailed,
            /// <summary>The file changed on the server each time the download started over.</summary>
            Changed,
        }

        public const string downloadFileExtension = ".vydownload";

        public Status CurrentStatus = Status.InProgress;
        public string Url = "";
        public ulong FileSize;
        public Routine? RunningTask;
        /// <summary>The part counted last in <see cref="CurrentPart"/> is fetched and still being appended.</summary>
        public bool PartLoaded;
        /// <summary>Parts fetched: those in the temporary file, and one being appended.</summary>
        public int CurrentPart;
        public string? FileName;
        public string? FileExtension;

        /// <summary>Why the download failed; None unless Failed.</summary>
        public FailCause Cause;

        /// <summary>The HTTP status that came with <see cref="Cause"/>, 0 when none.</summary>
        public long FailStatus;

        // Tells records apart before their names are known.
        internal int Serial;
        // The name a page gave its download; the name probe is skipped for it.
        internal string? GivenName;
        // How far the probes got: 0 none, 1 named with its temporary file made, 2 sized too.
        internal int Stage;
        // The temporary file is this record's to append to and to delete.
        internal bool OwnsTemp;
        // Set on the main thread when the record is cleared; a write still running then deletes what it wrote.
        internal volatile bool Cleared;
        // The probe or part request in flight, aborted when the download is paused or cleared.
        internal WebRequest? Request;
        // Fetches and appends the parts off the main thread; kept over a pause with the parts it holds.
        internal PartPipeline? Pipeline;
        // A failed download this one continues: its temporary file and the parts in it.
        internal ResumePoint? Resume;
        // The version of the file the parts are taken from, as the size probe saw it; null when the server names none.
        internal DownloadValidator? Validator;
        // Times the download started over because the file changed on the server.
        internal int Restarts;

        /// <summary>
        /// The library folder, a separator, the name and the extension: the identity of the download. Before the
        /// name is known it is a folder-like text ending in a separator, which no named download can have.
        /// </summary>
        public string TargetPath => string.IsNullOrEmpty(FileName)
            ? string.Format(CultureInfo.InvariantCulture, "{0}{1}download {2}{1}", PathsHelper.FullMediaLibraryPath, Path.DirectorySeparatorChar, Serial)
            : string.Format(CultureInfo.InvariantCulture, "{0}{1}{2}{3}", PathsHelper.FullMediaLibraryPath, Path.DirectorySeparatorChar, FileName, FileExtension);

        public string TargetTempPath => TargetPath + downloadFileExtension;

        /// <summary>The share fetched, 0..1; 0 while the size is unknown.</summary>
        public float Progress => FileSize == 0 ? 0f : Math.Clamp((float)((double)CurrentPart * downloadBlockSize / FileSize), 0f, 1f);

        /// <summary>The parts that are in the temporary file: those fetched, less one still being appended.</summary>
        public int PartsInFile => CurrentPart - (PartLoaded ? 1 : 0);

        internal void Abort()
        {
            Request?.Dispose();
            Request = null;
            Pipeline?.Stop();
        }
    }

    /// <summary>What a failed download leaves for its reload: the name, the size, the parts written and their version.</summary>
    internal sealed record ResumePoint(string FileName, string FileExtension, ulong FileSize, int Parts, DownloadValidator? Validator);

    /// <summary>How one append ended.</summary>
    internal sealed record WriteOutcome(DownloadInfo.FailCause Cause, string? Problem)
    {
        public static readonly WriteOutcome Written = new(DownloadInfo.FailCause.None, null);
        public bool Ok => Cause == DownloadInfo.FailCause.None;
    }
}
