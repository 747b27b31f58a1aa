/*
 * Follows the notice through a download that succeeds and one that fails, checking its text, and
 * that the first goes away after its time on screen.
 */
using Stage.Core;
using Veyra.Library;
using Veyra.Library.Downloads;
using Veyra.Tests.Fixtures;

namespace Veyra.Tests.Library.Downloads;

public class DownloadNoticeTests
{
    [Fact]
    public void A_download_that_arrives_and_one_that_fails_for_good_are_told_for_a_few_seconds()
    {
        using var rig = new DownloadRig(size: 3000);
        ShippedLanguages.InEnglish();
        var notice = SceneObject.Instantiate(DownloadPanelTemplate.Notice(rig.Manager)).Get<DownloadNotice>()!;
        rig.World.Step();
        Assert.Null(notice.Shown);

        rig.Finish(rig.Start());
        Assert.Equal("clip.mp4 has arrived in the library", notice.Shown);
        // Frames of a third of a second make showSeconds * 3 frames the full display time; the two
        // extra ones step past its end.
        rig.Frames(1f / 3, (int)(notice.showSeconds * 3) + 2);
        Assert.Null(notice.Shown);

        rig.Server.Fail(1, 404);
        rig.Finish(rig.Start(rig.Server.Url("other")));
        Assert.Equal($"127.0.0.1:{rig.Server.Port}/other was not downloaded: the server answered 404", notice.Shown);
    }
}
