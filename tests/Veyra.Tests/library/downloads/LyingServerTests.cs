/*
 * Checks that a download whose file changes on the server, or whose ranges are ignored, ends as
 * one whole version or fails. Each test builds a DownloadRig, sets what its server will send,
 * starts a download and steps frames through Finish until it is done or failed. The server's log
 * of requests and the bytes on disk then decide. Faults are set before the Start or Reload they
 * should hit, because requests begin there. Resuming is covered twice: by Reload after a failure,
 * and by a second rig on the same data folder.
 */
using Veyra.Library;
using Info = Veyra.Library.NewDownloadController.DownloadInfo;

namespace Veyra.Tests.Library.Downloads;

/// <summary>Servers whose file changes under a download, or that answer a part with the whole file: a download is one version byte for byte, or it fails.</summary>
public class LyingServerTests
{
    /// <summary>
    /// Offset of part two's first byte, so a change or fault tied to it lets part one arrive from
    /// the first version.
    /// </summary>
    const int Block = NewDownloadController.downloadBlockSize;

    /// <summary>How the file changes on the server, and what the download must end with.</summary>
    public enum Lie
    {
        NewTagBetweenParts,
        /// <summary>
        /// The server sends the range despite an outdated If-Range, so a refusal by the server
        /// cannot be what reveals the change.
        /// </summary>
        NewTagBetweenPartsIfRangeIgnored,
        NewDateBetweenPartsNoTag,
        NewTagAtEveryTry,
        WholeFileForEveryRange,
        NewTagBeforeResume,
        /// <summary>
        /// With neither tag nor date to compare, the bytes themselves must give the change away.
        /// </summary>
        NewFirstBytesBeforeResumeNoValidator,
    }

    [Theory]
    [InlineData(Lie.NewTagBetweenParts, Info.Status.Done)]
    [InlineData(Lie.NewTagBetweenPartsIfRangeIgnored, Info.Status.Done)]
    [InlineData(Lie.NewDateBetweenPartsNoTag, Info.Status.Done)]
    [InlineData(Lie.NewTagAtEveryTry, Info.Status.Failed)]
    [InlineData(Lie.WholeFileForEveryRange, Info.Status.Failed)]
    [InlineData(Lie.NewTagBeforeResume, Info.Status.Done)]
    [InlineData(Lie.NewFirstBytesBeforeResumeNoValidator, Info.Status.Done)]
    public void A_download_is_never_done_with_bytes_of_two_versions(Lie lie, Info.Status expected)
    {
        bool dated = lie == Lie.NewDateBetweenPartsNoTag;
        bool bare = lie == Lie.NewFirstBytesBeforeResumeNoValidator;
        // The dated and bare cases need a server without a tag; otherwise the tag would reveal the
        // change first.
        using var rig = new DownloadRig(etag: dated || bare ? null : "\"a\"");
        if (dated)
            rig.Server.Change(rig.Content, lastModified: "Mon, 02 Mar 2026 10:00:00 GMT");
        // Version B: the same size, other bytes from the first one on.
        byte[] b = DownloadRig.Bytes(rig.Content.Length, seed: 2);

        Info info;
        switch (lie)
        {
            case Lie.NewTagBetweenParts or Lie.NewTagBetweenPartsIfRangeIgnored:
                rig.Server.HonourIfRange = lie == Lie.NewTagBetweenParts;
                rig.Server.ChangeAt(Block, b, "\"b\"");
                info = rig.Start();
                break;
            case Lie.NewDateBetweenPartsNoTag:
                rig.Server.ChangeAt(Block, b, lastModified: "Tue, 03 Mar 2026 10:00:00 GMT");
                info = rig.Start();
                break;
            case Lie.NewTagAtEveryTry:
                // One change more than the restarts allowed, so the first run and every restart
                // meet a new version at part two.
                for (int i = 0; i <= NewDownloadController.maxRestarts; i++)
                    rig.Server.ChangeAt(Block, DownloadRig.Bytes(rig.Content.Length, seed: 10 + i), $"\"c{i}\"");
                info = rig.Start();
                break;
            case Lie.WholeFileForEveryRange:
                rig.Server.HonourRange = false;
                info = rig.Start();
                break;
            default:
                // Spends all the tries of part two, which leaves a failed download with part one
                // of the old version on disk for Reload to judge.
                rig.Server.Fail(NewDownloadController.tryNumber, 500, from: Block);
                var failed = rig.Start();
                rig.Finish(failed);
                Assert.Equal((Info.Status.Failed, 1), (failed.CurrentStatus, failed.PartsInFile));
                rig.Server.Change(b, bare ? null : "\"b\"");
                rig.Manager.Reload(failed.TargetPath);
                info = Assert.Single(rig.Manager.downloadsList);
                break;
        }
        rig.Finish(info);

        Assert.Equal(expected, info.CurrentStatus);
        // The pattern leaves out the temporary file, whose name goes on after .mp4, but takes in
        // numbered twins such as clip(0).mp4, so a restart that left a second copy would show.
        string[] finished = Directory.GetFiles(rig.Folder, "clip*.mp4");
        if (expected == Info.Status.Done)
        {
            var file = Assert.Single(finished);
            Assert.Equal(DownloadRig.Sha(b), DownloadRig.Sha(File.ReadAllBytes(file)));
        }
        else
        {
            Assert.Empty(finished);
            Assert.Equal(lie == Lie.NewTagAtEveryTry ? Info.FailCause.Changed : Info.FailCause.NoRanges, info.Cause);
        }
    }

    [Fact]
    public void Every_part_is_asked_for_the_version_the_size_probe_saw()
    {
        using var rig = new DownloadRig(etag: "\"a\"");
        var info = rig.Start();
        rig.Finish(info);

        Assert.Equal(Info.Status.Done, info.CurrentStatus);
        // Pairs each request's Range with its If-Range by position. Probes ask for bytes=0-0 and
        // are dropped, which leaves the three parts.
        var asked = rig.Server.Ranges.Zip(rig.Server.IfRanges).Where(p => p.First != "bytes=0-0").Select(p => p.Second);
        Assert.Equal(["\"a\"", "\"a\"", "\"a\""], asked);
        rig.AssertServedFile("clip.mp4");
    }

    [Fact]
    public void A_weak_tag_is_compared_but_If_Range_carries_the_date()
    {
        using var rig = new DownloadRig(etag: null);
        // HTTP lets If-Range carry only a strong validator, so a W/ tag cannot go there and the
        // date stands in for it.
        rig.Server.Change(rig.Content, "W/\"a\"", "Mon, 02 Mar 2026 10:00:00 GMT");
        var info = rig.Start();
        rig.Finish(info);

        Assert.Equal(Info.Status.Done, info.CurrentStatus);
        Assert.All(rig.Server.Ranges.Zip(rig.Server.IfRanges).Where(p => p.First != "bytes=0-0"), p => Assert.Equal("Mon, 02 Mar 2026 10:00:00 GMT", p.Second));
    }

    [Fact]
    public void An_unchanged_file_without_validators_continues_after_its_first_bytes_are_compared()
    {
        using var rig = new DownloadRig(etag: null);
        rig.Server.Fail(NewDownloadController.tryNumber, 500, from: Block);
        var failed = rig.Start();
        rig.Finish(failed);
        Assert.Equal((Info.Status.Failed, 1), (failed.CurrentStatus, failed.PartsInFile));

        int asked = rig.Server.PartRanges.Length;
        rig.Manager.Reload(failed.TargetPath);
        var again = Assert.Single(rig.Manager.downloadsList);
        rig.Finish(again);

        Assert.Equal(Info.Status.Done, again.CurrentStatus);
        // The first 65536 bytes are fetched again for the comparison; once they match, part one is
        // kept and parts two and three follow.
        Assert.Equal(["bytes=0-65535", "bytes=8388608-16777215", "bytes=16777216-20971642"], rig.Server.PartRanges[asked..]);
        rig.AssertServedFile("clip.mp4");
    }

    [Fact]
    public void A_file_changed_while_the_app_was_stopped_is_fetched_anew_after_the_restart()
    {
        using var data = new TempFolder();
        // Seeded with its own size, as the rig seeds its Content, so the shared server and both
        // rigs agree on version A.
        var content = DownloadRig.Bytes(DownloadRig.ThreeParts, DownloadRig.ThreeParts);
        using var server = new RangedFileServer(content);
        server.Change(content, "\"a\"");
        using (var before = new DownloadRig(dataPath: data.Path, server: server))
        {
            // No piece of part two leaves without a release, so the first rig is disposed with
            // exactly one part in the file.
            server.Trickle(Block, 1 << 20);
            var running = before.Start(server.Url());
            Assert.True(before.Until(() => running.PartsInFile == 1 && running.Request != null));
        }
        // Version B begins as A does, so only the entity tag the stopped download kept can tell them apart.
        byte[] b = [.. content];
        // The first MiB stays as in A, well past the 65536 bytes that a comparison of first bytes
        // would read.
        DownloadRig.Bytes(b.Length - (1 << 20), seed: 2).CopyTo(b, 1 << 20);
        server.Change(b, "\"b\"");

        using var after = new DownloadRig(dataPath: data.Path, server: server);
        // The new rig finds the download in the data folder and carries it on without a call to
        // Continue or Reload.
        var continued = Assert.Single(after.Manager.downloadsList);
        after.Finish(continued);

        Assert.Equal(Info.Status.Done, continued.CurrentStatus);
        Assert.Equal(DownloadRig.Sha(b), DownloadRig.Sha(File.ReadAllBytes(continued.TargetPath)));
    }
}
