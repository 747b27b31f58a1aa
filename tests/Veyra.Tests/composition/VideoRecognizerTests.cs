/*
 * Drives the recognizer window through its handlers and reads the outcome from the results view's
 * rows. The constructor loads the real scene with its data path in a temporary folder, and each
 * test adds the files it needs there. Choosing a folder fills the window's results and the rows,
 * and finished recognitions then write into those rows one after the other. A step follows a
 * folder change wherever a test looks at objects in the scene.
 */
using Stage.Core;
using Stage.Hosting;
using TestSupport;
using Veyra.Composition;
using Veyra.Shell;
using Veyra.Sources.Sheets;

namespace Veyra.Tests.Composition;

public sealed class VideoRecognizerTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly World world;
    readonly VideoRecognizerUIWindow window;
    readonly RecognizeResultsView view;

    public VideoRecognizerTests()
    {
        world = TestWorld.Create(new WorldOptions { DataPath = folder.Folder("data") });
        Scenes.Register(VideoRecognizerScene.Definition);
        Scenes.Load(VideoRecognizerScene.Name);
        world.Step();
        window = Scenes.FindFirst<VideoRecognizerUIWindow>()!;
        view = Scenes.FindFirst<RecognizeResultsView>()!;
    }

    public void Dispose()
    {
        // The world goes first because its data path lies inside the folder that is deleted next.
        world.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// A row as title and result; the result stays empty until a recognition of that file has
    /// finished.
    /// </summary>
    IEnumerable<(string, string)> Rows() => view.items.Select(r => (r.Title, r.Result));

    [Fact]
    public void A_folder_lists_its_matching_files_by_name_and_another_folder_replaces_them()
    {
        folder.File("one/a.mp4");
        // The upper-case ending shows that extensions match in any case while the name is shown as
        // written; notes.txt must be left out.
        folder.File("one/b.MKV");
        folder.File("one/notes.txt");
        folder.File("two/c.avi");

        window.OnPathChanged(folder.PathOf("one"));
        world.Step();
        Assert.Equal([("a.mp4", ""), ("b.MKV", "")], Rows());
        Assert.Equal(folder.PathOf("one/a.mp4"), window.results[0].fileName);
        Assert.Equal(folder.PathOf("one"), window.pathText!.Value);

        window.OnPathChanged(folder.PathOf("two"));
        world.Step();
        Assert.Equal([("c.avi", "")], Rows());
        // Counts row objects in the scene, not list entries, so rows left over from the first
        // folder would be noticed.
        Assert.Single(Scenes.FindAll<VideoItemUI>());
    }

    [Fact]
    public void The_folder_button_opens_the_chooser_for_folders_and_its_choice_is_listed()
    {
        folder.File("three/d.mov");
        var chooser = window.fileDialog!;

        window.OnSelectFolderClickHandler();
        world.Step();
        Assert.True(chooser.IsVisible());
        chooser.OnPathChangedWithNextReset(folder.PathOf("three"));
        // The chooser takes more than the call itself to show the new folder, so OK is pressed
        // only after ShownFolder has caught up.
        Assert.True(world.StepUntil(() => chooser.ShownFolder == folder.PathOf("three")));
        chooser.OnOkClickHandler();
        world.Step();

        Assert.Equal([("d.mov", "")], Rows());
    }

    [Fact]
    public void The_window_starts_on_the_data_folder_and_start_changes_nothing_without_files()
    {
        Assert.Equal(Stage.Services.App.PersistentDataPath + Path.DirectorySeparatorChar, window.currentPath);
        Assert.Empty(window.results);
        // A marker other than 0, so a start that touched the index despite the empty list would
        // show.
        window.currentIndex = 3;

        window.OnRecognizeClickHandler();

        Assert.Equal(3, window.currentIndex);
        Assert.Empty(view.items);
    }

    [Fact]
    public void A_finished_recognition_writes_the_scores_or_the_failure_and_moves_on()
    {
        folder.File("one/a.mp4");
        folder.File("one/b.mp4");
        window.OnPathChanged(folder.PathOf("one"));
        window.OnRecognizeClickHandler();
        (window.detector!.result[0], window.detector.result[1], window.detector.result[2]) = (81.25, 40.5, 66.126);

        window.OnVideoRecognizeFinished(true);
        window.OnVideoRecognizeFinished(false);

        Assert.Equal([("a.mp4", "TB = 81.25%, LR = 40.50%, is 360 = 66.13%"), ("b.mp4", "Can't open file")], Rows());
        // Two files have indices 0 and 1. The first finish moves from 0 to 1, and the second
        // leaves the index on the last file.
        Assert.Equal(1, window.currentIndex);
    }
}
