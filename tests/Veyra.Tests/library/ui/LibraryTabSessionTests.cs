/*
 * Checks the way from a click on a library tile to the session opening that file. A clip and its
 * sidecar are put in the media folder, the library is switched to it, and the tile is clicked once
 * the list has bound it.
 */
using Stage.Core;
using TestSupport;
using Veyra.Core.Util;
using Veyra.Library;
using Veyra.Library.UI;
using Veyra.Tests.Session;

namespace Veyra.Tests.Library.UI;

public sealed class LibraryTabSessionTests : IDisposable
{
    readonly SessionRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void A_tiles_main_button_plays_its_file_through_the_session()
    {
        string clip = PathsHelper.BuildPathForFileInMedia("harbour.mp4");
        File.WriteAllText(clip, "not really a video");
        // The sidecar name is built from the clip's FileInfo, so the clip is written first.
        string sidecar = PathsHelper.BuildPathForFileInMedia(SidecarStore.GenerateMetafileName(new FileInfo(clip)));
        SidecarStore.SaveFileInfo(new MediaFileInfo { title = "Harbour", state = 2, displayType = "FLAT", stereo = "NONE", displayRatio = "AUTO" }, sidecar);
        var tab = SceneObject.Instantiate(MediaLibraryTab.Template);
        var window = tab.GetInChildren<MediaLibraryUIWindow>()!;
        var views = window.Object.GetInChildren<Veyra.UI.Binding.Components.ListBinding>()!.Elements;
        rig.Library.SwitchPath(PathsHelper.FullMediaLibraryPath);
        // Waits until the tile is bound to the list's current entry, as a click before that would
        // not reach this clip.
        Assert.True(rig.World.StepUntil(() => window.contentObject!.ActiveSelf && views.Count == 1 && views[0].data == window.itemList[0]));

        var tile = views.Single(v => v.data == window.itemList[0]);
        tile.ButtonClickHandler();
        Assert.True(rig.World.StepUntil(() => rig.Opens.Any()));

        Assert.Equal([clip], rig.Opens);
        Assert.Equal("Harbour", ((MediaLibraryListElementContext)window.itemList[0]!).title.value);
    }
}
