using System.Globalization;
using Stage.Core;
using Veyra.Core.Util;
using Veyra.Ports.Files;
using FailCause = Veyra.Library.NewDownloadController.DownloadInfo.FailCause;

namespace Veyra.Library;

public partial class NewDownloadController
{
    // The app's own files in the library folder: a download never takes these names.
    static readonly string[] dataFiles = ["prefs.json", "services.json", "log.txt", "favorites.xml", "history.json", UnfinishedDownloads.FileName];
    static readonly string[] dataSuffixes = [".veyra", ".veyra.png", ".thumb", DownloadInfo.downloadFileExtension];

    // Numbered names tried before the name counts as unusable.
    const int maxNameCounter = 10000;

    const int ENOSPC = 28, EDQUOT = 122;

    // A name leaves room for its numbered twin and its temporary suffix, so both still fit one path segment.
    static readonly int nameBudget = FileNameHelper.MaxNameBytes - DownloadInfo.downloadFileExtension.Length
        - string.Format(CultureInfo.InvariantCulture, "({0})", maxNameCounter - 1).Length;

    /// <summary>Splits the reported name into name and extension; false when nothing usable is left.</summary>
    static bool SplitName(DownloadInfo info, string reported)
    {
        try
        {
            string bare = FileNameHelper.ToBareFileName(reported, nameBudget);
            info.FileName = Path.GetFileNameWithoutExtension(bare);
            info.FileExtension = Path.GetExtension(bare);
        }
        catch (Exception e)
        {
            Log.Warning(e.Message);
            (info.FileName, info.FileExtension) = (null, null);
        }
        return !string.IsNullOrEmpty(info.FileName);
    }

    /// <summary>
    /// Keeps the reported name when it is free, else the first free one of name(0), name(1) ... A name is taken by
    /// a file or folder of that name or of its temporary name, by another download in the list and by the app's data files.
    /// </summary>
    internal bool CheckAndCorrectFileName(DownloadInfo info)
    {
        string reported = info.FileName ?? "";
        if (reported.Length == 0)
            return false;
        try
        {
            if (IsDataName("x" + info.FileExtension))
            {
                Log.Warning("The download's extension is one of the app's data files: " + info.FileExtension);
                return false;
            }
            for (int counter = 0; IsTaken(info); counter++)
            {
                if (counter == maxNameCounter)
                {
                    info.FileName = reported;
                    return false;
                }
                info.FileName = reported + string.Format(CultureInfo.InvariantCulture, "({0})", counter);
            }
            Log.Info("Filename will be " + info.TargetPath);
            return true;
        }
        catch (Exception e)
        {
            Log.Warning(e.Message);
            info.FileName = reported;
            return false;
        }
    }

    bool IsTaken(DownloadInfo info)
    {
        string target = info.TargetPath;
        string name = info.FileName + info.FileExtension;
        return IsDataName(name) || File.Exists(target) || Directory.Exists(target) || File.Exists(info.TargetTempPath)
            || downloadsList.Exists(d => d != info && !string.IsNullOrEmpty(d.FileName) && d.TargetPath == target);
    }

    static bool IsDataName(string name) =>
        Array.Exists(dataFiles, f => string.Equals(f, name, StringComparison.OrdinalIgnoreCase))
        || Array.Exists(dataSuffixes, s => name.EndsWith(s, StringComparison.OrdinalIgnoreCase));

    /// <summary>Creates the temporary file empty; a failure fails the download.</summary>
    bool SaveEmptyFile(DownloadInfo info)
    {
        try
        {
            using (new FileStream(info.TargetTempPath, FileMode.Create, FileAccess.Write, FileShare.Read)) { }
            info.OwnsTemp = true;
            return true;
        }
        catch (Exception e)
        {
            Log.Warning(e.Message);
            Fail(info, IsDiskFull(e) ? FailCause.DiskFull : FailCause.WriteFailed);
            return false;
        }
    }

    /// <summary>
    /// Appends one part after exactly the parts before it. A failed append is cut back to where the part began,
    /// so the file keeps whole parts only.
    /// </summary>
    static WriteOutcome Append(IAppendWriter writer, string path, byte[] data, long boundary, DownloadInfo info)
    {
        WriteOutcome outcome;
        try
        {
            long length = new FileInfo(path).Length;
            if (length < boundary)
                return new WriteOutcome(FailCause.WriteFailed, $"{Path.GetFileName(path)} holds {length} bytes, {boundary} were written");
            if (length > boundary)
                CutBack(path, boundary);
            writer.Append(path, data, data.Length);
            outcome = WriteOutcome.Written;
        }
        catch (Exception e)
        {
            outcome = new WriteOutcome(IsDiskFull(e) ? FailCause.DiskFull : FailCause.WriteFailed, e.Message);
            try { CutBack(path, boundary); }
            catch (Exception) { }
        }
        if (info.Cleared)
        {
            try { File.Delete(path); }
            catch (Exception) { }
        }
        return outcome;
    }

    static void CutBack(string path, long boundary)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.Read);
        if (stream.Length > boundary)
            stream.SetLength(boundary);
    }

    static bool IsDiskFull(Exception e) => e is IOException { HResult: ENOSPC or EDQUOT };

    /// <summary>Gives the finished file its name; a file that took the name meanwhile is never replaced.</summary>
    static bool MoveFile(DownloadInfo info)
    {
        try
        {
            File.Move(info.TargetTempPath, info.TargetPath, overwrite: false);
            info.OwnsTemp = false;
            return true;
        }
        catch (Exception e)
        {
            Log.Warning(e.Message);
            return false;
        }
    }

    static void DeleteTemp(DownloadInfo info)
    {
        try { File.Delete(info.TargetTempPath); }
        catch (Exception e) { Log.Warning(e.Message); }
    }

    /// <summary>
    /// The whole parts in a temporary file left by the last run; a part cut short when the app stopped is cut off.
    /// None when the file is gone or cannot be read.
    /// </summary>
    static int? PartsOf(string tempPath, ulong fileSize)
    {
        try
        {
            var file = new FileInfo(tempPath);
            if (!file.Exists)
                return null;
            if ((ulong)file.Length >= fileSize)
                return (ulong)file.Length == fileSize ? PartCount(fileSize) : 0;
            int parts = (int)(file.Length / downloadBlockSize);
            CutBack(tempPath, (long)parts * downloadBlockSize);
            return parts;
        }
        catch (Exception e)
        {
            Log.Warning(e.Message);
            return null;
        }
    }

    /// <summary>The failed download's file can be continued: same size, and it holds exactly the parts counted.</summary>
    static bool ResumeFits(DownloadInfo info, ResumePoint point)
    {
        if (point.FileSize != info.FileSize || point.Parts <= 0)
            return false;
        try
        {
            long expected = Math.Min((long)point.Parts * downloadBlockSize, (long)info.FileSize);
            return new FileInfo(info.TargetTempPath) is { Exists: true } file && file.Length == expected;
        }
        catch (Exception e)
        {
            Log.Warning(e.Message);
            return false;
        }
    }
}
