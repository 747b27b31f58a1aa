/*
 * Checks the checksum, storage and path helpers against real files. Tests that touch the disk
 * build their own TempFolder, which is deleted when the test ends, so they do not disturb each
 * other. Where a helper reports failure through the log, a TestWorld is created first and a
 * LogCapture then collects its lines.
 */
using Stage.Core;
using Stage.Hosting;
using Veyra.Core.Util;

namespace Veyra.Tests.Core.Util;

public class FileSystemHelpersTests
{
    [Fact]
    public void MD5_is_lowercase_hex_of_UTF8()
    {
        Assert.Equal("d47674ac2c7e54972b55dccb0338e717", CheckSumHelper.GetMd5Hash(""));
        Assert.Equal("9ed8c4b7f0fce179af2af2a292eaa124", CheckSumHelper.GetMd5Hash("The quick brown fox jumps over the lazy dog"));
        // C3 A9 is the UTF-8 form of "é". Hashing the text in another encoding, such as the single
        // byte E9, would give a different digest.
        Assert.Equal(CheckSumHelper.GetMd5Hash("é"), Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData([0xC3, 0xA9])));
    }

    /// <summary>
    /// Null equals only null here: a missing digest does not match an empty one.
    /// </summary>
    [Theory]
    [InlineData("same digest in other case", "9E107D9D372BB6826BD81D3542A419D6", "9ed8c4b7f0fce179af2af2a292eaa124", true)]
    [InlineData("different digests", "9ed8c4b7f0fce179af2af2a292eaa124", "d47674ac2c7e54972b55dccb0338e717", false)]
    [InlineData("both missing", null, null, true)]
    [InlineData("one missing", "d47674ac2c7e54972b55dccb0338e717", null, false)]
    [InlineData("missing and empty", null, "", false)]
    public void VerifyMd5Hash_compares_digests_ignoring_case(string name, string? a, string? b, bool expected)
    {
        _ = name;
        Assert.Equal(expected, CheckSumHelper.VerifyMd5Hash(a, b));
    }

    [Fact]
    public void GetFilesByMultiPattern_matches_top_level_files_ignoring_case_in_pattern_order()
    {
        using var dir = new TempFolder();
        string clip = dir.File("CLIP.MP4");
        string photo = dir.File("photo.jpg");
        dir.File("notes.txt");
        dir.File("sub/inner.mp4");

        // The photo comes first although the clip was created earlier, because "*.jpg" is the
        // first pattern. The text file matches no pattern, and the inner clip lies below the top
        // level.
        string[] found = StorageHelper.GetFilesByMultiPattern(dir.Path, "*.jpg,*.mp4,*.MP4", ',');

        // The two pieces that differ only in case each list the clip.
        Assert.Equal([photo, clip, clip], found);
    }

    /// <summary>
    /// The new Guid keeps the path from matching a real folder. The result must be an empty array,
    /// not an exception.
    /// </summary>
    [Fact]
    public void GetFilesByMultiPattern_of_a_missing_folder_is_empty() =>
        Assert.Empty(StorageHelper.GetFilesByMultiPattern("/nonexistent-" + Guid.NewGuid(), "*.mp4", ','));

    [Fact]
    public void Directories_are_top_level_full_paths_and_empty_for_a_missing_folder()
    {
        using var dir = new TempFolder();
        // Created before "a" on purpose: the expected order is by name, not by creation.
        string b = dir.Folder("b");
        string a = dir.Folder("a");
        dir.Folder("a/deeper");
        dir.File("file.mp4");

        Assert.Equal([a, b], PathsHelper.GetDirectories(dir.Path));
        Assert.Empty(PathsHelper.GetDirectories(Path.Combine(dir.Path, "missing")));
    }

    [Fact]
    public void Directory_status_is_ok_only_for_an_existing_folder()
    {
        using var dir = new TempFolder();
        Assert.Equal(StorageHelper.DirectoryStatus.Ok, StorageHelper.GetDirectoryStatus(dir.Path));
        Assert.Equal(StorageHelper.DirectoryStatus.NotExist, StorageHelper.GetDirectoryStatus(Path.Combine(dir.Path, "missing")));
        // A path that leads to a plain file counts as NotExist too, though something is there.
        Assert.Equal(StorageHelper.DirectoryStatus.NotExist, StorageHelper.GetDirectoryStatus(dir.File("plain.txt")));
    }

    [Fact]
    public void Saved_file_loads_back_and_leaves_no_temporary_file()
    {
        using var dir = new TempFolder();
        // The target already has content, so the save must replace a file and not just create one.
        // The single entry left in the folder then proves that nothing else remains beside it.
        string target = dir.File("data.bin", "old content");

        Assert.True(StorageHelper.TryToSaveFile([1, 2, 3], target));

        Assert.Equal([1, 2, 3], StorageHelper.TryToLoadFile(target));
        Assert.Equal([target], Directory.GetFiles(dir.Path));
    }

    [Fact]
    public void Save_into_a_missing_folder_and_load_of_a_missing_file_fail_with_warnings()
    {
        // The using declarations are disposed in reverse order, so the capture unsubscribes before
        // the world goes away.
        using var world = TestWorld.Create();
        using var log = new LogCapture();
        using var dir = new TempFolder();
        string missing = Path.Combine(dir.Path, "no-such-folder", "data.bin");

        Assert.False(StorageHelper.TryToSaveFile([1], missing));
        Assert.Null(StorageHelper.TryToLoadFile(missing));

        // Assert.Collection needs exactly two warnings in this order, the save's before the
        // load's.
        Assert.Collection(log.Of(LogType.Warning),
            w => Assert.StartsWith($"TryToSaveFile({missing}) - Failed, Reason: ", w),
            w => Assert.StartsWith($"TryToLoadFile({missing}) - Failed, Reason: ", w));
    }

    [Fact]
    public void User_folders_follow_the_desktops_named_folders()
    {
        using var home = new TempFolder();
        string config = home.Folder(".config");
        // The lines cover a path under $HOME, an absolute path and a bare "$HOME/". The desktop
        // entry has no counterpart in the result, and there is no line for pictures.
        home.File(".config/user-dirs.dirs",
            "# written by xdg-user-dirs-update\n" +
            "XDG_DESKTOP_DIR=\"$HOME/Schreibtisch\"\n" +
            "XDG_DOCUMENTS_DIR=\"$HOME/\"\n" +
            "XDG_DOWNLOAD_DIR=\"/srv/downloads\"\n" +
            "XDG_VIDEOS_DIR=\"$HOME/Filme\"\n");

        var folders = PathsHelper.BuildUserFolders("/data/veyra", home.Path, config);

        // Both sides are compared as lists, so the order of the folders is checked as well as
        // their paths.
        Assert.Equal(
            [
                new("Media", "/data/veyra"),
                new("Documents", Path.Combine(home.Path, "Documents")), // "$HOME/" alone switches a folder off
                new("Download", "/srv/downloads"),
                new("Movies", Path.Combine(home.Path, "Filme")),
                new("Pictures", Path.Combine(home.Path, "Pictures")), // unset: the default place
            ],
            folders.ToList<KeyValuePair<string, string>>());
    }

    [Fact]
    public void Drives_are_the_folders_of_each_mount_root_by_name()
    {
        using var media = new TempFolder();
        using var runMedia = new TempFolder();
        string usb = media.Folder("USB STICK");
        string card = runMedia.Folder("CARD");
        media.File("not-a-drive.txt");

        // The missing root stands between two real ones, so it must be skipped without ending the
        // walk. "USB STICK" before "CARD" shows that drives follow the order of the roots, and the
        // plain file is left out.
        var drives = PathsHelper.CollectDrives([media.Path, Path.Combine(media.Path, "missing"), runMedia.Path]);

        Assert.Equal([new("USB STICK", usb), new("CARD", card)], drives.ToList<KeyValuePair<string, string>>());
    }
}
