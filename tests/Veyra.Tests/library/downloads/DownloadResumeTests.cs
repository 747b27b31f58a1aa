/*
 * Interrupts downloads in the middle and checks that they go on from the parts already on disk.
 * Most tests start alike: part one is written, part two hangs on the server, and then the server,
 * the user or the app stops. The ranges requested afterwards prove what was fetched again, and the
 * finished file is compared with what the server holds. A restarted server must reuse the port of
 * the first, as the address has to stay the same.
 */
using Veyra.Library;
using Info = Veyra.Library.NewDownloadController.DownloadInfo;

namespace Veyra.Tests.Library.Downloads;

/// <summary>Downloads cut by a server that goes away, by the user, or by the app stopping, and how they go on.</summary>
public class DownloadResumeTests
{
    const int Block = NewDownloadController.downloadBlockSize;
    /// <summary>
    /// Ranges include both ends. Part two is one full block of 8,388,608 bytes, and part three is
    /// the remaining 4,194,427 of a file of 20,971,643 bytes.
    /// </summary>
    const string PartTwo = "bytes=8388608-16777215", PartThree = "bytes=16777216-20971642";

    /// <summary>The rig's file, with the entity tag most servers send: a server started again serves the same version.</summary>
    static RangedFileServer Server(int port = 0)
    {
        var content = DownloadRig.Bytes(DownloadRig.ThreeParts, DownloadRig.ThreeParts);
        var server = new RangedFileServer(content, port: port);
        server.Change(content, "\"v1\"");
        return server;
    }

    /// <summary>Starts a download and waits until part one is in the file and part two hangs on the server.</summary>
    static Info StartedAndHeldAtPartTwo(DownloadRig rig, RangedFileServer server, string path = "file")
    {
        // Counted beforehand because a server may have served an earlier download: with 2 requests
        // already made, this one has reached part two at 4.
        int asked = server.PartRanges.Length;
        server.Trickle(Block, 1 << 20);
        rig.Manager.DownloadFile(server.Url(path));
        var info = rig.Manager.downloadsList[^1];
        // This download's own request of part two holds the trickle, none left for a later one.
        Assert.True(rig.Until(() => info.PartsInFile == 1 && info.Request != null && server.PartRanges.Length >= asked + 2));
        return info;
    }

    [Fact]
    public void A_server_that_dies_mid_part_and_comes_back_within_the_tries_is_waited_for_and_the_file_ends_whole()
    {
        var first = Server();
        using var rig = new DownloadRig(maxDelta: 1, server: first);
        var info = StartedAndHeldAtPartTwo(rig, first);

        // Disposed in the middle of the test to free the port, which the second server then takes
        // over.
        first.Dispose();
        // Half a minute without a server: three tries' worth of asking again once a second.
        rig.Frames(0.5f, 60);
        Assert.Equal(Info.Status.InProgress, info.CurrentStatus);

        using var second = Server(first.Port);
        rig.Finish(info);
        Assert.Equal(Info.Status.Done, info.CurrentStatus);
        // The new server is asked for parts two and three only, so part one was kept and not
        // loaded a second time.
        Assert.Equal([PartTwo, PartThree], second.PartRanges);
        rig.AssertServedFile("clip.mp4");
    }

    [Fact]
    public void A_server_gone_past_the_tries_fails_the_download_and_asking_for_the_address_again_continues_it()
    {
        var first = Server();
        using var rig = new DownloadRig(maxDelta: 2, server: first);
        var info = StartedAndHeldAtPartTwo(rig, first);

        first.Dispose();
        rig.Finish(info);
        Assert.Equal((Info.Status.Failed, Info.FailCause.ConnectionLost), (info.CurrentStatus, info.Cause));
        // The failed download leaves its temporary file with exactly the one finished block; the
        // later request continues from there.
        Assert.Equal(Block, new FileInfo(info.TargetTempPath).Length);

        using var second = Server(first.Port);
        rig.Manager.DownloadFile(first.Url());
        // Asking again must not leave a second entry beside the failed one.
        var again = Assert.Single(rig.Manager.downloadsList);
        rig.Finish(again);
        Assert.Equal((Info.Status.Done, rig.PathOf("clip.mp4")), (again.CurrentStatus, again.TargetPath));
        Assert.Equal([PartTwo, PartThree], second.PartRanges);
        rig.AssertServedFile("clip.mp4");
    }

    [Fact]
    public void Asking_again_for_a_paused_address_continues_it_and_one_still_running_gets_a_second_copy_as_before()
    {
        using var server = Server();
        using var rig = new DownloadRig(server: server);
        var info = StartedAndHeldAtPartTwo(rig, server);
        rig.Manager.Pause(info.TargetPath);

        rig.Manager.DownloadFile(server.Url());
        Assert.Equal((Info.Status.InProgress, 1), (info.CurrentStatus, rig.Manager.downloadsList.Count));
        // The entry is running again by now, so the same address starts a separate download
        // instead of continuing this one.
        rig.Manager.DownloadFile(server.Url());
        Assert.Equal(2, rig.Manager.downloadsList.Count);
    }

    [Fact]
    public void After_the_app_stops_mid_download_the_next_start_continues_it_and_a_paused_one_comes_back_paused()
    {
        using var data = new TempFolder();
        using var server = Server();
        string running, paused;
        // Disposing this rig plays the part of the app stopping. The data folder and the server
        // are declared outside, so both outlive it.
        using (var before = new DownloadRig(dataPath: data.Path, server: server))
        {
            running = StartedAndHeldAtPartTwo(before, server, "a").TargetPath;
            var held = StartedAndHeldAtPartTwo(before, server, "b");
            before.Manager.Pause(held.TargetPath);
            paused = held.TargetPath;
        }
        // Taken after the first app has stopped, so the later comparison sees only requests made
        // since the restart.
        int asked = server.Ranges.Count;

        using var after = new DownloadRig(dataPath: data.Path, server: server);
        var (first, second) = (after.Manager.downloadsList[0], after.Manager.downloadsList[1]);
        Assert.Equal((running, paused), (first.TargetPath, second.TargetPath));
        Assert.Equal((Info.Status.Paused, 1), (second.CurrentStatus, second.CurrentPart));
        after.Finish(first);
        Assert.Equal(Info.Status.Done, first.CurrentStatus);
        // The restart first asks for a single byte, then for the two missing parts. Nothing else
        // appears in the list, so the paused download made no request of its own.
        Assert.Equal(["bytes=0-0", PartTwo, PartThree], server.Ranges.Skip(asked));
        Assert.Equal(Info.Status.Paused, second.CurrentStatus);

        after.Manager.Continue(paused);
        after.Finish(second);
        after.AssertServedFile(Path.GetFileName(running));
        after.AssertServedFile(Path.GetFileName(paused));
        // Once both downloads are done, the record of unfinished ones is an empty list, so a
        // further start would take up nothing.
        Assert.Equal("[]", File.ReadAllText(data.PathOf(UnfinishedDownloads.FileName)));
    }

    [Theory]
    [InlineData("../outside", ".mp4")]
    [InlineData("prefs", ".json")]
    [InlineData("clip", ".mp4.vydownload")]
    public void A_kept_entry_that_names_no_plain_media_file_of_the_folder_is_not_taken_up(string name, string extension)
    {
        using var data = new TempFolder();
        // Puts a matching partial file of 10 bytes in the folder, so the entry can't be turned
        // down merely because its data is missing. GetFileName drops the "../", which keeps the
        // file inside the test's own folder.
        File.WriteAllBytes(data.PathOf(Path.GetFileName(name + extension) + Info.downloadFileExtension), new byte[10]);
        // Written before the rig is created, because the manager reads the kept entries when it
        // starts.
        new UnfinishedDownloads(data.PathOf(UnfinishedDownloads.FileName)).Write([new("http://127.0.0.1:9/x", null, name, extension, 100, false)]);

        using var rig = new DownloadRig(dataPath: data.Path);
        Assert.Empty(rig.Manager.downloadsList);
    }
}
