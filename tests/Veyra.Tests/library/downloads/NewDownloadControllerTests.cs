/*
 * Tests the download manager from start to finished file: ranged parts, retries, pause, reload,
 * naming, probes and the choice of writer. Most tests build a DownloadRig, arrange faults or gates
 * on its server, start a download and step frames until it settles, then compare status, bytes on
 * disk and the ranges the server logged. Network and disk work go on between frames in a pipeline,
 * while status and change events move in frames, so tests wait on conditions and not on frame
 * counts. Gates, failures and replaced writers must be in place before the Start or Reload they
 * are meant for.
 */
using Veyra.Library;
using Veyra.Native.Files;
using Info = Veyra.Library.NewDownloadController.DownloadInfo;

namespace Veyra.Tests.Library.Downloads;

public class NewDownloadControllerTests
{
    /// <summary>
    /// Parts begin at 0, Block and 2 * Block; the server's Fail, Cut and Trickle pick the part they
    /// act on by that offset.
    /// </summary>
    const int Block = NewDownloadController.downloadBlockSize;

    /// <summary>
    /// Both ends are inclusive. The size is 2 * 8388608 + 4194304 + 123 = 20971643, so the last
    /// byte is 20971642 and part three is 4194427 bytes long.
    /// </summary>
    static readonly string[] threeRanges = ["bytes=0-8388607", "bytes=8388608-16777215", "bytes=16777216-20971642"];

    [Fact]
    public void A_file_arrives_in_three_ranged_parts_under_its_served_name_byte_for_byte()
    {
        using var rig = new DownloadRig();
        var info = rig.Start();
        rig.Finish(info);

        Assert.Equal(Info.Status.Done, info.CurrentStatus);
        Assert.Equal(threeRanges, rig.Server.PartRanges);
        Assert.Equal((ulong)DownloadRig.ThreeParts, info.FileSize);
        // At the end CurrentPart equals the number of parts, and PartLoaded is back to false.
        Assert.Equal((1f, 3, false), (info.Progress, info.CurrentPart, info.PartLoaded));
        Assert.Equal(rig.PathOf("clip.mp4"), info.TargetPath);
        rig.AssertServedFile("clip.mp4");
        Assert.False(rig.Manager.HasActiveDownloads);
        // The size probe, three parts and the end.
        Assert.Equal(5, rig.Changes);
    }

    [Fact]
    public void Between_two_frames_every_part_is_asked_for_in_turn_and_appended_and_the_next_frame_tells_them()
    {
        using var rig = new DownloadRig();
        var info = rig.Start();
        // The probes go frame by frame; from the first part on no frame is needed.
        Assert.True(rig.Until(() => info.Pipeline != null));
        // Both are read with no frame between them. If no part has been told yet, four more events
        // are due, three parts and the end; if one has, three are.
        int changes = rig.Changes, told = info.PartsInFile;

        // Spins without stepping the world, which shows that the pipeline fetches and appends with
        // no help from frames.
        Assert.True(SpinWait.SpinUntil(() => info.Pipeline!.Appended == 3, TimeSpan.FromSeconds(60)));
        Assert.Equal(threeRanges, rig.Server.PartRanges);
        Assert.Equal(DownloadRig.Sha(rig.Content), DownloadRig.Sha(File.ReadAllBytes(info.TargetTempPath)));
        // All the bytes are on disk by now, yet the status and the event count wait for the next
        // frame.
        Assert.Equal((Info.Status.InProgress, changes), (info.CurrentStatus, rig.Changes));

        rig.World.Step();
        Assert.Equal(Info.Status.Done, info.CurrentStatus);
        // Each part the pipeline appended, and the end.
        Assert.Equal(changes + 3 - told + 1, rig.Changes);
        rig.AssertServedFile("clip.mp4");
    }

    [Fact]
    public void Paused_after_the_first_part_and_continued_it_fetches_the_rest_once()
    {
        using var rig = new DownloadRig();
        // Part two goes out in pieces of 1 MiB, one for each release, so it stands still until the
        // gate opens.
        var gate = rig.Server.Trickle(Block, 1 << 20);
        var info = rig.Start();
        Assert.True(rig.Until(() => info.PartsInFile == 1 && info.Request != null && rig.Server.PartRanges.Length == 2));

        rig.Manager.Pause(info.TargetPath);
        // More releases than the eight pieces of part two, so nothing on the server's side holds
        // it back; the paused download must still take none of it.
        gate.Release(100);
        rig.Frames(1f / 60, 30);
        Assert.Equal((Info.Status.Paused, 1), (info.CurrentStatus, info.CurrentPart));
        // The temporary file holds whole parts only; what had come of part two is not in it.
        Assert.Equal(Block, new FileInfo(info.TargetTempPath).Length);
        Assert.True(rig.Manager.HasActiveDownloads);

        rig.Manager.Continue(info.TargetPath);
        rig.Finish(info);
        Assert.Equal(Info.Status.Done, info.CurrentStatus);
        // Part two is asked for twice over its full range, because the pause threw away its
        // unfinished try.
        Assert.Equal([threeRanges[0], threeRanges[1], threeRanges[1], threeRanges[2]], rig.Server.PartRanges);
        rig.AssertServedFile("clip.mp4");
    }

    [Fact]
    public void Part_three_asked_for_near_the_end_of_part_two_is_kept_over_a_pause_and_joins_the_file_after_it()
    {
        using var rig = new DownloadRig();
        var gate = rig.Server.Trickle(Block, 1 << 20);
        var info = rig.Start();
        Assert.True(rig.Until(() => info.PartsInFile == 1 && rig.Server.PartRanges.Length == 2));
        // Part two stops with its last MiB to come: part three is asked for then, and held.
        gate.Release(7);
        // Holds counts parts from zero, so 2 is part three, complete in memory while part two is
        // still short of its last MiB.
        Assert.True(rig.Until(() => info.Pipeline!.Holds(2)));
        Assert.Equal(threeRanges, rig.Server.PartRanges);

        rig.Manager.Pause(info.TargetPath);
        rig.Frames(1f / 60, 10);
        // Part three cannot be appended before part two, so the file stays one block long even
        // though later bytes are at hand.
        Assert.Equal((Info.Status.Paused, 1, Block), (info.CurrentStatus, info.PartsInFile, new FileInfo(info.TargetTempPath).Length));
        rig.Manager.Continue(info.TargetPath);
        rig.Finish(info);

        Assert.Equal(Info.Status.Done, info.CurrentStatus);
        // After the pause only part two is asked for again; the held part three joins the file
        // without a second request.
        Assert.Equal([threeRanges[0], threeRanges[1], threeRanges[2], threeRanges[1]], rig.Server.PartRanges);
        rig.AssertServedFile("clip.mp4");
    }

    [Fact]
    public void A_connection_cut_in_the_middle_of_part_two_is_tried_again()
    {
        using var rig = new DownloadRig();
        // Drops the connection 3,000,000 bytes into part two. The retry asks for the whole range
        // again and not for the remainder.
        rig.Server.Cut(Block, 3_000_000);
        var info = rig.Start();
        rig.Finish(info);

        Assert.Equal(Info.Status.Done, info.CurrentStatus);
        Assert.Equal([threeRanges[0], threeRanges[1], threeRanges[1], threeRanges[2]], rig.Server.PartRanges);
        rig.AssertServedFile("clip.mp4");
    }

    [Fact]
    public void Ten_server_errors_fail_the_download_with_its_status_keeping_part_one_and_reload_continues_there()
    {
        using var rig = new DownloadRig();
        // As many errors as a part has tries, so the server is well again by the time of the
        // reload.
        rig.Server.Fail(NewDownloadController.tryNumber, 500, from: Block);
        var info = rig.Start();
        rig.Finish(info);

        Assert.Equal((Info.Status.Failed, Info.FailCause.ServerStatus, 500L), (info.CurrentStatus, info.Cause, info.FailStatus));
        // One request for part one and ten for part two; part three is not asked for.
        Assert.Equal(11, rig.Server.PartRanges.Length);
        Assert.Equal(Block, new FileInfo(info.TargetTempPath).Length);
        // A failed download does not count as active, while a paused one does.
        Assert.False(rig.Manager.HasActiveDownloads);

        int asked = rig.Server.PartRanges.Length;
        rig.Manager.Reload(info.TargetPath);
        var again = Assert.Single(rig.Manager.downloadsList);
        rig.Finish(again);
        Assert.Equal(Info.Status.Done, again.CurrentStatus);
        // The reload keeps its name: its own temporary file must not push it on to clip(0).mp4.
        Assert.Equal(rig.PathOf("clip.mp4"), again.TargetPath);
        // The slice starts at the count taken before the reload, so it shows that part one was not
        // fetched again.
        Assert.Equal([threeRanges[1], threeRanges[2]], rig.Server.PartRanges[asked..]);
        rig.AssertServedFile("clip.mp4");
    }

    [Fact]
    public void A_part_that_fails_while_the_one_before_it_is_appended_gets_ten_tries_and_no_more()
    {
        using var rig = new DownloadRig();
        // Part three answers 500 as often as a part is tried, so an eleventh try would end the download done.
        rig.Server.Fail(NewDownloadController.tryNumber, 500, from: 2L * Block);
        // The second append waits at the writer's gate, which fixes the moment at which part two
        // enters the file.
        using var writer = new HeldWriter(heldCall: 2);
        rig.Manager.partWriter = writer;
        var info = rig.Start();
        // Part two's append ends inside the frame that tells part one, after the frame has read the pipeline, and
        // part three's first answer is in by then.
        var held = ReleaseInTheFrameThatTellsPartOne(rig, info, writer,
            () => info.Pipeline!.Now is { InFile: 2, Head.State: NewDownloadController.PartPipeline.SlotState.Rejected });
        rig.Finish(info);

        // Makes sure the arranged frame did come; without it the counts below would say nothing
        // about the overlap.
        Assert.True(held());
        Assert.Equal((Info.Status.Failed, Info.FailCause.ServerStatus, 500L), (info.CurrentStatus, info.Cause, info.FailStatus));
        // A frame working from an outdated view of the pipeline must not grant a fresh set of
        // tries.
        Assert.Equal(NewDownloadController.tryNumber, rig.Server.PartRanges.Count(r => r == threeRanges[2]));
        Assert.Equal((2, 2L * Block), (info.PartsInFile, new FileInfo(info.TargetTempPath).Length));
    }

    [Fact]
    public void A_full_disk_fails_the_download_with_whole_parts_kept_and_reload_continues()
    {
        using var rig = new DownloadRig();
        // The second append fails after writing half of part two, 4194304 of its 8388608 bytes.
        var writer = new DiskFullWriter();
        rig.Manager.partWriter = writer;
        var info = rig.Start();
        rig.Finish(info);

        Assert.Equal((Info.Status.Failed, Info.FailCause.DiskFull), (info.CurrentStatus, info.Cause));
        // The length is exactly one block, so the half part was cut off again. Reload depends on
        // that, as it resumes only from whole parts.
        Assert.Equal((1, Block), (info.PartsInFile, new FileInfo(info.TargetTempPath).Length));

        rig.Manager.Reload(info.TargetPath);
        var again = Assert.Single(rig.Manager.downloadsList);
        rig.Finish(again);
        Assert.Equal(Info.Status.Done, again.CurrentStatus);
        // Part one, the failed part two, then parts two and three after the reload.
        Assert.Equal(4, writer.Calls);
        rig.AssertServedFile("clip.mp4");
    }

    [Fact]
    public void A_full_disk_met_while_a_frame_reads_the_pipeline_fails_with_every_part_in_the_file_counted()
    {
        using var rig = new DownloadRig();
        // Two writers in one: the second append is held at the gate, and the third, part three,
        // meets the full disk.
        using var writer = new HeldWriter(heldCall: 2, new DiskFullWriter { FailingCall = 3 });
        rig.Manager.partWriter = writer;
        var info = rig.Start();
        // Inside the frame that tells part one, after it has read the pipeline, part two goes in and part three
        // meets the full disk.
        var held = ReleaseInTheFrameThatTellsPartOne(rig, info, writer, () => info.Pipeline!.Now.WriteFailure != null);
        rig.Finish(info);

        Assert.True(held());
        Assert.Equal((Info.Status.Failed, Info.FailCause.DiskFull), (info.CurrentStatus, info.Cause));
        // Part two went in after the frame had looked, yet it must be counted. With a count of
        // one, the file would be a block too long and the reload could not resume from it.
        Assert.Equal((2, 2L * Block), (info.PartsInFile, new FileInfo(info.TargetTempPath).Length));

        int asked = rig.Server.PartRanges.Length;
        rig.Manager.Reload(info.TargetPath);
        var again = Assert.Single(rig.Manager.downloadsList);
        rig.Finish(again);
        Assert.Equal(Info.Status.Done, again.CurrentStatus);
        Assert.Equal([threeRanges[2]], rig.Server.PartRanges[asked..]);
        rig.AssertServedFile("clip.mp4");
    }

    [Fact]
    public void A_reload_whose_size_probe_fails_keeps_the_parts_for_the_next_reload()
    {
        using var rig = new DownloadRig();
        rig.Server.Fail(NewDownloadController.tryNumber, 500, from: Block);
        var info = rig.Start();
        rig.Finish(info);
        // Given no offset, this single failure hits the next request, which is the reload's size
        // probe.
        rig.Server.Fail(1, 503);

        rig.Manager.Reload(info.TargetPath);
        var second = Assert.Single(rig.Manager.downloadsList);
        rig.Finish(second);
        Assert.Equal((Info.Status.Failed, Info.FailCause.ServerStatus, 503L), (second.CurrentStatus, second.Cause, second.FailStatus));
        // A failed probe says nothing about the kept bytes, so they stay for another attempt.
        Assert.Equal(Block, new FileInfo(second.TargetTempPath).Length);

        int asked = rig.Server.PartRanges.Length;
        rig.Manager.Reload(second.TargetPath);
        var third = Assert.Single(rig.Manager.downloadsList);
        rig.Finish(third);
        Assert.Equal(Info.Status.Done, third.CurrentStatus);
        Assert.Equal([threeRanges[1], threeRanges[2]], rig.Server.PartRanges[asked..]);
        rig.AssertServedFile("clip.mp4");
    }

    [Fact]
    public void Reload_starts_over_with_the_name_chosen_anew_when_the_kept_file_no_longer_fits()
    {
        using var rig = new DownloadRig();
        rig.Server.Fail(NewDownloadController.tryNumber, 500, from: Block);
        var info = rig.Start();
        rig.Finish(info);
        Assert.Equal((Info.Status.Failed, 1), (info.CurrentStatus, info.PartsInFile));
        // One byte too many makes the file 8388609 bytes long, which no longer agrees with one
        // whole part.
        File.AppendAllText(info.TargetTempPath, "x");

        int asked = rig.Server.PartRanges.Length;
        rig.Manager.Reload(info.TargetPath);
        var again = Assert.Single(rig.Manager.downloadsList);
        rig.Finish(again);

        Assert.Equal(Info.Status.Done, again.CurrentStatus);
        Assert.Equal(threeRanges, rig.Server.PartRanges[asked..]);
        // The name is clip.mp4 and not clip(0).mp4, so the misfit temporary file was out of the
        // way before the name was chosen.
        rig.AssertServedFile("clip.mp4");
    }

    [Fact]
    public void A_server_that_ignores_ranges_never_gives_done_unless_the_file_is_one_part()
    {
        using (var rig = new DownloadRig())
        {
            rig.Server.HonourRange = false;
            var info = rig.Start();
            rig.Finish(info);
            Assert.Equal((Info.Status.Failed, Info.FailCause.NoRanges, 200L), (info.CurrentStatus, info.Cause, info.FailStatus));
            Assert.False(File.Exists(rig.PathOf("clip.mp4")));
            // The temporary file exists but is empty: the whole-file answer was refused before any
            // of it was appended.
            Assert.Equal(0, new FileInfo(info.TargetTempPath).Length);
        }
        // With 5000 bytes the only part is the whole file, so an answer that ignores the range
        // still has the right bytes.
        using (var rig = new DownloadRig(size: 5000))
        {
            rig.Server.HonourRange = false;
            var info = rig.Start();
            rig.Finish(info);
            Assert.Equal(Info.Status.Done, info.CurrentStatus);
            rig.AssertServedFile("clip.mp4");
        }
    }

    /// <summary>
    /// A name is taken if either the file or its temporary twin exists. Folders in the served name
    /// are dropped. The names favorites.xml and a.veyra.png get a number even in a folder without
    /// such files, and a numbered file alone does not block the bare name.
    /// </summary>
    [Theory]
    [InlineData("clip.mp4", "clip.mp4", "clip(0).mp4")]
    [InlineData("clip.mp4", "clip.mp4,clip(0).mp4", "clip(1).mp4")]
    [InlineData("clip.mp4", "clip.mp4.vydownload", "clip(0).mp4")]
    [InlineData("../../x.mp4", "", "x.mp4")]
    [InlineData("favorites.xml", "", "favorites(0).xml")]
    [InlineData("a.veyra.png", "", "a.veyra(0).png")]
    [InlineData("Movie 1.mkv", "Movie 1(0).mkv", "Movie 1.mkv")]
    public void The_name_is_the_served_one_or_the_first_free_numbered_one(string served, string present, string expected)
    {
        using var rig = new DownloadRig(size: 3000, disposition: $"attachment; filename=\"{served}\"");
        // An empty list must give no names at all, since an empty name would make the path that of
        // the folder itself.
        foreach (var name in present.Split(',', StringSplitOptions.RemoveEmptyEntries))
            File.WriteAllText(rig.PathOf(name), "kept");
        var info = rig.Start();
        rig.Finish(info);

        Assert.Equal(Info.Status.Done, info.CurrentStatus);
        rig.AssertServedFile(expected);
        // Files that were there before keep their text, including the temporary file of another
        // download.
        foreach (var name in present.Split(',', StringSplitOptions.RemoveEmptyEntries))
            Assert.Equal("kept", File.ReadAllText(rig.PathOf(name)));
    }

    [Fact]
    public void A_name_of_nearly_255_bytes_is_shortened_so_its_temporary_and_numbered_twins_fit()
    {
        // 123 two-byte letters and the extension: 250 bytes.
        string served = new string('\u00e9', 123) + ".mp4";
        // The name travels percent-encoded in the filename* form, the header's way to carry
        // letters outside ASCII.
        using var rig = new DownloadRig(size: 3000, disposition: "attachment; filename*=UTF-8''" + Uri.EscapeDataString(served));
        var first = rig.Start();
        rig.Finish(first);
        var second = rig.Start();
        rig.Finish(second);

        Assert.Equal((Info.Status.Done, Info.Status.Done), (first.CurrentStatus, second.CurrentStatus));
        string name = Path.GetFileName(first.TargetPath);
        Assert.StartsWith(new string('\u00e9', 100), name);
        Assert.EndsWith(".mp4", name);
        Assert.Equal(Path.GetFileNameWithoutExtension(name) + "(0).mp4", Path.GetFileName(second.TargetPath));
        // The number takes 6 bytes and the temporary extension 11, so 238 remain for the name. The
        // served 250 bytes must shrink, and whole letters have to go so that none is split.
        Assert.True(System.Text.Encoding.UTF8.GetByteCount(name + "(9999)" + Info.downloadFileExtension) <= 255);
        rig.AssertServedFile(name);
        rig.AssertServedFile(Path.GetFileName(second.TargetPath));
    }

    /// <summary>
    /// No header, a header without a name, a name of dots alone, and a .veyra extension all end the
    /// same way: no name, so no file and no part request.
    /// </summary>
    [Theory]
    [InlineData(null, Info.FailCause.NoFileName)]
    [InlineData("inline", Info.FailCause.NoFileName)]
    [InlineData("attachment; filename=\"...\"", Info.FailCause.NoFileName)]
    [InlineData("attachment; filename=\"notes.veyra\"", Info.FailCause.NoFileName)]
    public void Without_a_usable_name_it_fails_before_any_file_is_made(string? disposition, Info.FailCause cause)
    {
        using var rig = new DownloadRig(size: 3000, disposition: disposition);
        var info = rig.Start();
        rig.Finish(info);

        Assert.Equal((Info.Status.Failed, cause), (info.CurrentStatus, info.Cause));
        // The log is the one file allowed in the folder, so not even an empty temporary file may
        // be left.
        Assert.DoesNotContain(Directory.GetFiles(rig.Folder), f => !f.EndsWith("log.txt", StringComparison.Ordinal));
        Assert.Empty(rig.Server.PartRanges);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/clip.mp4", Info.FailCause.BadAddress)]
    [InlineData("file:///etc/passwd", Info.FailCause.BadAddress)]
    public void Only_http_and_https_addresses_are_fetched(string url, Info.FailCause cause)
    {
        using var rig = new DownloadRig(size: 3000);
        var info = rig.Start(url);
        rig.Finish(info);
        Assert.Equal((Info.Status.Failed, cause), (info.CurrentStatus, info.Cause));
        // The address is turned down before a request goes out, so not even a probe reaches the
        // server.
        Assert.Empty(rig.Server.Ranges);
    }

    [Fact]
    public void Probe_failures_keep_their_cause()
    {
        using var rig = new DownloadRig(size: 3000);
        rig.Server.Fail(1, 404);
        var notFound = rig.Start();
        rig.Finish(notFound);
        using var refusing = new RefusingPort();
        var refused = rig.Start(refusing.Url("clip.mp4"));
        rig.Finish(refused);

        Assert.Equal((Info.FailCause.ServerStatus, 404L), (notFound.Cause, notFound.FailStatus));
        // A refused connection brings no HTTP status, so it is told apart from the 404 by its
        // cause.
        Assert.Equal(Info.FailCause.ConnectionLost, refused.Cause);
    }

    [Fact]
    public void Two_downloads_of_one_name_started_together_get_two_names()
    {
        using var rig = new DownloadRig(size: 3000);
        var first = rig.Start();
        var second = rig.Start();
        rig.Finish(first);
        rig.Finish(second);

        // Either download may get the bare name first, so the paths are sorted; in ordinal order
        // the bracket comes before the dot.
        Assert.Equal([rig.PathOf("clip(0).mp4"), rig.PathOf("clip.mp4")], new[] { first.TargetPath, second.TargetPath }.Order(StringComparer.Ordinal));
        rig.AssertServedFile("clip.mp4");
        rig.AssertServedFile("clip(0).mp4");
    }

    [Fact]
    public void Downloads_still_probing_are_told_apart_so_delete_stops_only_one()
    {
        using var rig = new DownloadRig(size: 3000);
        // One Trickle call holds one request, so two are needed to keep both size probes waiting.
        var firstGate = rig.Server.Trickle(0, 1);
        var secondGate = rig.Server.Trickle(0, 1);
        var first = rig.Start();
        var second = rig.Start();
        Assert.True(rig.Until(() => rig.Server.Ranges.Count == 2));
        // Pause, Continue, Stop and Reload find a download by its TargetPath, so it must be unique
        // even before a file name is known.
        Assert.NotEqual(first.TargetPath, second.TargetPath);

        rig.Manager.Stop(first.TargetPath);
        firstGate.Release(10);
        secondGate.Release(10);
        rig.Finish(second);

        Assert.Equal([second], rig.Manager.downloadsList);
        Assert.Equal(Info.Status.Done, second.CurrentStatus);
        // The stopped download leaves no claim on the name, so the second one gets it without a
        // number.
        rig.AssertServedFile("clip.mp4");
    }

    [Fact]
    public void A_download_paused_during_its_probes_runs_them_on_continue()
    {
        using var rig = new DownloadRig(size: 3000);
        rig.Server.Trickle(0, 1);
        var info = rig.Start();
        Assert.True(rig.Until(() => rig.Server.Ranges.Count == 1 && info.Request != null));

        rig.Manager.Pause(info.TargetPath);
        // The pause drops the running request at once, without waiting for a frame.
        Assert.Null(info.Request);
        rig.Manager.Continue(info.TargetPath);
        rig.Finish(info);

        Assert.Equal(Info.Status.Done, info.CurrentStatus);
        // The abandoned size probe, then the size and name probes run afresh, then the single part
        // of 3000 bytes.
        Assert.Equal(["bytes=0-0", "bytes=0-0", "bytes=0-0", "bytes=0-2999"], rig.Server.Ranges);
        rig.AssertServedFile("clip.mp4");
    }

    [Fact]
    public void A_try_is_given_up_after_ten_seconds_without_a_byte_not_after_ten_quiet_seconds_in_all()
    {
        const int piece = 2 << 20;
        // The frames below last 3 seconds, and the rig's usual limit of a third of a second would
        // cut them short.
        using var rig = new DownloadRig(maxDelta: 5);
        var gate = rig.Server.Trickle(Block, piece);
        var info = rig.Start();
        // While the sockets work the frames have no length, so the only quiet seconds of the try are those given below.
        Assert.True(rig.Still(() => rig.Server.PartRanges.Length == 2 && info.PartsInFile == 1 && info.Request != null));

        for (int sent = 1; sent <= 3; sent++)
        {
            // Nine quiet seconds, just under the limit. Three rounds add up to 27, so a clock that
            // new bytes did not reset would have given up.
            rig.Frames(3f, 3);
            Assert.Equal((Info.Status.InProgress, 2), (info.CurrentStatus, rig.Server.PartRanges.Length));
            gate.Release();
            Assert.True(rig.Still(() => info.Request!.DownloadedBytes == (ulong)(sent * piece)));
            // The frame that sees the new bytes.
            rig.Frames(0f, 1);
        }
        // Twelve seconds without a byte pass the limit of ten, so this try is dropped and part two
        // is asked for again.
        rig.Frames(3f, 4);
        Assert.True(rig.Still(() => rig.Server.PartRanges.Length >= 3));
        rig.Finish(info);

        Assert.Equal(Info.Status.Done, info.CurrentStatus);
        Assert.Equal([threeRanges[0], threeRanges[1], threeRanges[1], threeRanges[2]], rig.Server.PartRanges);
        // Part two has four pieces of 2 MiB; the fourth was still waiting when the try ended.
        Assert.Equal(3, gate.Sent);
        rig.AssertServedFile("clip.mp4");
    }

    [Fact]
    public void Pause_and_continue_touch_only_the_states_they_change()
    {
        using var rig = new DownloadRig(size: 3000);
        var done = rig.Start();
        rig.Finish(done);
        // Without the header the second download finds no name and fails, which gives the test a
        // failed entry beside the done one.
        rig.Server.ContentDisposition = null;
        var failed = rig.Start();
        rig.Finish(failed);
        int changes = rig.Changes;

        foreach (var path in new[] { done.TargetPath, failed.TargetPath, rig.PathOf("none.mp4") })
        {
            rig.Manager.Pause(path);
            rig.Manager.Continue(path);
            // Reload and Stop get just the unknown path here, since on a real entry they would
            // change the list.
            rig.Manager.Reload(rig.PathOf("none.mp4"));
            rig.Manager.Stop(rig.PathOf("none.mp4"));
        }

        Assert.Equal(changes, rig.Changes);
        Assert.Equal((Info.Status.Done, Info.Status.Failed), (done.CurrentStatus, failed.CurrentStatus));
    }

    [Fact]
    public void Stop_on_a_done_download_forgets_it_and_keeps_the_file_and_clear_all_tells_once()
    {
        using var rig = new DownloadRig(size: 3000);
        var info = rig.Start();
        rig.Finish(info);
        int changes = rig.Changes;

        rig.Manager.Stop(info.TargetPath);
        Assert.False(rig.Manager.HasDownloads);
        Assert.Equal(changes + 1, rig.Changes);
        rig.AssertServedFile("clip.mp4");

        rig.Manager.ClearAll();
        // Clearing an already empty list still raises one event.
        Assert.Equal(changes + 2, rig.Changes);
    }

    [Fact]
    public void A_paused_download_alone_is_active_and_clearing_it_deletes_its_temporary_file()
    {
        using var rig = new DownloadRig();
        var gate = rig.Server.Trickle(Block, 1 << 20);
        var info = rig.Start();
        Assert.True(rig.Until(() => info.PartsInFile == 1 && rig.Server.PartRanges.Length == 2));
        rig.Manager.Pause(info.TargetPath);

        Assert.True(rig.Manager.HasActiveDownloads);
        // One block of 8 MiB out of a little over 20 MiB is 1 / 2.5 = 0.4; the extra 123 bytes
        // vanish at three decimals.
        Assert.Equal(1f / 2.5f, rig.Manager.AvarageProgress, 3);
        string temp = info.TargetTempPath;
        rig.Manager.ClearAll();
        // Opens the gate after the clearing, so the late bytes get their chance to bring the
        // temporary file back.
        gate.Release(100);

        Assert.False(rig.Manager.HasActiveDownloads);
        Assert.False(File.Exists(temp));
    }

    [Fact]
    public void Progress_is_zero_until_the_size_is_known_and_the_mean_counts_done_as_one()
    {
        using var rig = new DownloadRig(size: 3000);
        rig.Server.Trickle(0, 1);
        var probing = rig.Start();
        Assert.Equal(0f, probing.Progress);
        // Until the name is known the path ends in a slash, so it cannot be mistaken for that of a
        // file.
        Assert.EndsWith("/", probing.TargetPath);
        // The held probe must have reached the server first, or the second download's probe could
        // be the one caught by the gate.
        Assert.True(rig.Until(() => rig.Server.Ranges.Count == 1));
        var done = rig.Start();
        rig.Finish(done);
        // The mean of 0 for the probing download and 1 for the done one.
        Assert.Equal(0.5f, rig.Manager.AvarageProgress);
    }

    /// <summary>
    /// Part two must run from 8388608 to 8388608 + 8388608 - 1 = 16777215. The total may be left
    /// open with a star, but if given it must be 20971643. The unit's case does not matter; a
    /// missing end or header does.
    /// </summary>
    [Theory]
    [InlineData("bytes 8388608-16777215/20971643", true)]
    [InlineData("bytes 8388608-16777215/*", true)]
    [InlineData("BYTES 8388608-16777215/20971643", true)]
    [InlineData("bytes 0-8388607/20971643", false)]
    [InlineData("bytes 8388608-16777214/20971643", false)]
    [InlineData("bytes 8388608-16777215/20971644", false)]
    [InlineData("bytes 8388608-/20971643", false)]
    [InlineData("bytes */20971643", false)]
    [InlineData("items 8388608-16777215/20971643", false)]
    [InlineData(null, false)]
    public void A_part_counts_only_with_exactly_its_range_of_a_file_of_the_known_size(string? contentRange, bool counts)
    {
        Assert.Equal(counts, NewDownloadController.RangeMatches(contentRange, Block, Block, DownloadRig.ThreeParts));
    }

    [Theory]
    [InlineData("X64", false)]
    [InlineData("Arm64", false)]
    [InlineData("armv7l", true)]
    [InlineData("x86", true)]
    public void The_writer_is_the_native_one_only_without_64_in_the_architecture(string architecture, bool native)
    {
        using var rig = new DownloadRig(size: 3000);
        // Replacing the lookup makes the choice independent of the machine that runs the test.
        rig.Manager.architecture = () => architecture;
        Assert.Equal(native, rig.Manager.GetPartWriter() is NativeAppendWriter);
    }

    [Fact]
    public void The_forced_native_writer_gives_the_same_bytes()
    {
        using var rig = new DownloadRig();
        // Set before the start, so all three appends go through the native writer.
        rig.Manager.architecture = () => "armv7l";
        var info = rig.Start();
        rig.Finish(info);

        Assert.Equal(Info.Status.Done, info.CurrentStatus);
        rig.AssertServedFile("clip.mp4");
    }

    [Fact]
    public void A_page_download_takes_the_bare_name_the_page_gave_without_asking_the_server()
    {
        using var rig = new DownloadRig(size: 3000, disposition: null);
        // The server sends no name here, so the download can succeed only with the page's name,
        // cut down to its last path segment.
        rig.Manager.DownloadFile(rig.Server.Url(), "../movies/trailer.mp4");
        var info = rig.Manager.downloadsList[^1];
        rig.Finish(info);

        Assert.Equal(Info.Status.Done, info.CurrentStatus);
        // One probe for the size and none for the name, then the part.
        Assert.Equal(["bytes=0-0", "bytes=0-2999"], rig.Server.Ranges);
        rig.AssertServedFile("trailer.mp4");
    }

    /// <summary>
    /// Holds part two's append until the frame that tells part one, then lets it go inside that frame and waits there
    /// until <paramref name="until"/> holds; the answer says whether that frame came.
    /// </summary>
    static Func<bool> ReleaseInTheFrameThatTellsPartOne(DownloadRig rig, Info info, HeldWriter writer, Func<bool> until)
    {
        // Shared by the handler, which sets it, and the returned function, which reads it later.
        bool held = false;
        rig.Manager.OnDownloadChanged += () =>
        {
            // Events also come for the size probe, with no part in the file, and for later parts;
            // the release belongs to the first event that shows exactly one part.
            if (held || info.PartsInFile != 1)
                return;
            held = true;
            // The release must come before the wait, because the condition depends on the held
            // append going through.
            writer.Gate.Release();
            // Waiting inside the handler keeps the frame from going on, so the pipeline moves
            // ahead while the frame still has its older reading.
            Assert.True(SpinWait.SpinUntil(until, TimeSpan.FromSeconds(60)));
        };
        // A function and not a value, since the frame in question comes only later, when the
        // caller steps the world.
        return () => held;
    }
}
