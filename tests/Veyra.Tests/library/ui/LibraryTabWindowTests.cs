/*
 * Draws the library tab with the real rendering backend and checks pixels of the captured frame.
 * Both tests build a world, a camera with a screen grabber and a tab from its template, then step
 * until the content is ready before they grab. One looks at clip thumbnails and labels, the other
 * at the downloads panel. Thumbnails depend on an ffmpeg program that can be started by name.
 */
using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;
using TestSupport;
using Veyra.Core.Util;
using Veyra.Library;
using Veyra.Library.UI;
using Veyra.Tests.Fixtures;
using Veyra.Tests.Platform;
using Veyra.UI.L10n;

namespace Veyra.Tests.Library.UI;

/// <summary>The library tab in the window: generated clips get their frame-sheet thumbnails on the tiles.</summary>
[Collection(WindowCollection.Name), Trait(WindowCollection.Lane, WindowCollection.Name)]
public sealed class LibraryTabWindowTests(WindowFixture window) : IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose()
    {
        folder.Dispose();
        // The window fixture is shared by the test collection, so only the folder is removed here.
        // Each test's world is disposed before this runs.
        _ = window;
    }

    /// <summary>
    /// Runs ffmpeg to its end and fails the test on a non-zero exit code. With -nostdin it cannot
    /// stop to wait for input, and -y overwrites an existing output.
    /// </summary>
    static void Ffmpeg(string arguments)
    {
        using var process = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("ffmpeg", "-hide_banner -loglevel error -nostdin -y " + arguments)
            { UseShellExecute = false })!;
        process.WaitForExit();
        Assert.Equal(0, process.ExitCode);
    }

    [Fact]
    public void The_tab_shows_the_clips_with_sheet_thumbnails_page_label_breadcrumbs_and_quick_access()
    {
        using var world = DesktopTestWorld.Create(new()
        {
            LogFile = "", Backend = new RaylibBackend(), Width = WindowFixture.Width, Height = WindowFixture.Height, DataPath = folder.Folder("data"),
        });
        using var log = new LogCapture();
        ShippedLanguages.InEnglish();
        // Ten copies of a clip, each with the frame sheet ffmpeg makes of it (4 x 4 cells of 256 pixels) beside its sidecar.
        string sheet = folder.PathOf("sheet.png");
        // At two frames a second, the sixteen cells cover up to the first 8 seconds of the clip;
        // -frames:v 1 keeps just one sheet.
        Ffmpeg($"-i \"{MediaFixtures.Get(MediaFixtures.VideoOnlyLong)}\" -vf fps=2,scale=256:256,tile=4x4 -frames:v 1 \"{sheet}\"");
        for (int i = 0; i < 10; i++)
        {
            string clip = PathsHelper.BuildPathForFileInMedia($"clip {i:D2}.mp4");
            File.Copy(MediaFixtures.Get(MediaFixtures.VideoOnlyLong), clip);
            // The clip has to be copied first, because the sheet's name comes from its FileInfo.
            // The sheet is found by the sidecar name with ".png" added.
            File.Copy(sheet, PathsHelper.BuildPathForFileInMedia(SidecarStore.GenerateMetafileName(new FileInfo(clip)) + ".png"));
        }
        // One folder and ten clips make eleven entries, more than one page holds, which gives the
        // label its second page.
        Directory.CreateDirectory(PathsHelper.BuildPathForFileInMedia("Holiday"));

        var camera = new SceneObject("camera") { Tag = "MainCamera" };
        var cam = camera.Add<Camera>();
        cam.NearClip = 0.05f;
        cam.FarClip = 100;
        var grabber = camera.Add<ScreenGrabber>();
        var libraryObject = new SceneObject("Media Library");
        var library = libraryObject.Add<MediaLibraryController>();
        library.Init();
        var tab = SceneObject.Instantiate(MediaLibraryTab.Template);
        tab.Transform.Position = new Vector3(0, 0, 4.4f);
        var libraryWindow = tab.GetInChildren<MediaLibraryUIWindow>()!;
        var header = tab.GetInChildren<MediaUIWindow>()!;
        header.Show();

        // Loaded items alone are not enough: the page must be full, each clip on it needs its
        // sprite, and the header needs at least two segments. A folder is left out of the sprite
        // check.
        bool Ready() => library.IsAllItemsLoaded() && libraryWindow.Media is { Length: MediaLibraryTab.TilesPerPage } media
            && media.Where(m => m.state != MediaLibraryItem.State.Folder).All(m => m.iconSprite != null) && header.pathList.count >= 2;
        Assert.True(world.StepUntil(Ready, 90), $"tiles: {string.Join(", ", libraryWindow.Media?.Select(m => $"{m.title}:{m.state}:{m.iconSprite != null}") ?? [])} | {string.Join(" / ", log.Lines.TakeLast(30).Select(l => l.Message))}");
        world.StepFor(0.3);
        grabber.Grab();
        world.Step();
        world.Step();
        var shot = grabber.Shot!;
        // The picture is saved only when the variable names a folder.
        if (Environment.GetEnvironmentVariable("VEYRA_SCREENSHOT_DIR") is { Length: > 0 } dir)
            File.WriteAllBytes(Path.Combine(dir, "library-tab.png"), shot.EncodeToPNG());

        // The placeholder is still in the format here; the numbers around it are the current page
        // and the page count.
        Assert.Equal("1 {0} 2", libraryWindow.pagesFormat.value);
        Assert.Equal(LC.TR("library.media"), tab.GetInChildren<QuickAccessPanel>()!.mediaItem!.Object.GetInChildren<Stage.UI.Typography.Text>()!.Value);
        // The second tile is a clip (the first is the folder): its thumbnail is the clip's picture, not the plain file icon.
        var thumb = libraryWindow.Object.GetInChildren<Veyra.UI.Binding.Components.ListBinding>()!.Elements[1]
            .Object.GetInChildren<Stage.UI.Layout.AspectRatioFitter>()!.Object.RectTransform;
        Span<Vector3> corners = stackalloc Vector3[4];
        thumb.GetWorldCorners(corners);
        // Corners 0 and 2 lie opposite each other, so their midpoint is the thumbnail's centre,
        // which the camera then maps to a pixel.
        var centre = cam.WorldToScreenPoint((corners[0] + corners[2]) / 2);
        var pixel = shot.GetPixel((int)centre.X, (int)centre.Y);
        var fileIcon = (Color32)new Color(0.35f, 0.6f, 0.45f);
        // Counts as the plain icon only if all three channels are within 12 of its colour, roughly
        // 89, 153, 115. The next check rules out a nearly black pixel, where nothing was drawn.
        Assert.False(Math.Abs(pixel.R - fileIcon.R) < 12 && Math.Abs(pixel.G - fileIcon.G) < 12 && Math.Abs(pixel.B - fileIcon.B) < 12, $"plain icon at the thumbnail: {pixel}");
        Assert.True(pixel.R + pixel.G + pixel.B > 60, $"nothing drawn at the thumbnail: {pixel}");
    }

    [Fact]
    public void The_downloads_panel_beside_the_tab_is_drawn_while_a_download_is_listed()
    {
        using var world = DesktopTestWorld.Create(new()
        {
            LogFile = "", Backend = new RaylibBackend(), Width = WindowFixture.Width, Height = WindowFixture.Height, DataPath = folder.Folder("data"),
        });
        using var server = new RangedFileServer(new byte[1000], "attachment; filename=\"fetched.mp4\"");
        var camera = new SceneObject("camera") { Tag = "MainCamera" };
        var cam = camera.Add<Camera>();
        // A black background keeps an empty spot from passing for the panel's colour.
        cam.Background = new Color(0, 0, 0);
        var grabber = camera.Add<ScreenGrabber>();
        var manager = new SceneObject("Downloads").Add<NewDownloadController>();
        var tab = SceneObject.Instantiate(MediaLibraryTab.Template);
        var panel = tab.GetInChildren<Veyra.Library.Downloads.DownloadPanel>()!;
        panel.downloadController = manager;
        manager.DownloadFile(server.Url());
        // The first entry is read at once, so the download must be listed by the time DownloadFile
        // returns.
        Assert.True(world.StepUntil(() => manager.downloadsList[0].CurrentStatus == NewDownloadController.DownloadInfo.Status.Done));
        // The panel's middle straight ahead of the camera.
        Span<Vector3> corners = stackalloc Vector3[4];
        panel.Object.RectTransform.GetWorldCorners(corners);
        // The corners are measured before the tab moves. A panel centre at (2, 0, 0) would put the
        // tab at (-2, 0, 4.4), which brings the panel to the middle of the picture, where the
        // pixel is read.
        tab.Transform.Position = new Vector3(0, 0, 4.4f) - (corners[0] + corners[2]) / 2;
        world.Step();
        world.Step();

        grabber.Grab();
        world.Step();
        var pixel = grabber.Shot!.GetPixel(WindowFixture.Width / 2, WindowFixture.Height / 2);

        var back = (Color32)Veyra.Library.Chooser.LibraryBuild.Back;
        Assert.True(Math.Abs(pixel.R - back.R) < 12 && Math.Abs(pixel.G - back.G) < 12 && Math.Abs(pixel.B - back.B) < 12, $"not the panel's colour: {pixel}");
    }
}
