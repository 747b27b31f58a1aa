/*
 * Runs a SubtitlesController over two MultiPlayer facades, each backed by a scripted player, with
 * real subtitle files written to a temporary folder. The constructor opens movie.mp4 in the main
 * player, marks it loaded and steps a frame, so a test starts with a ready video and only adds
 * files. Tests then call AutoLoadFromDirectory or AddSubtitles and read back the list, the visible
 * flag, the current path and two counters, one for warnings and one for list changes. The test of
 * a video still opening undoes the ready state by opening the file again.
 */
using Stage.Core;
using Stage.Hosting;
using Veyra.Playback.Controls;
using Veyra.Playback.Facade;
using Veyra.Playback.Media;
using Veyra.Tests.Fixtures;
using Veyra.Tests.Playback.Cinema;

namespace Veyra.Tests.Playback.Controls;

/// <summary>Subtitle files beside a local video, added ones, and the CantLoadSubtitles warning.</summary>
public sealed class SubtitlesControllerTests : IDisposable
{
    /// <summary>
    /// Counts the warnings instead of showing them, so a test can tell one warning from none or
    /// from a repeated one.
    /// </summary>
    sealed class Warnings : ISubtitlesWarnings
    {
        public int Shown;
        public void ShowCantLoadSubtitles() => Shown++;
    }

    readonly TempFolder folder = new();
    readonly World world = TestWorld.Create(new() { LogFile = "" });
    readonly Warnings warnings = new();
    readonly SubtitlesController subtitles;
    readonly MultiPlayer main, second;
    readonly ScriptedPlayer mainBackend, secondBackend;
    int listChanges;

    public SubtitlesControllerTests()
    {
        main = Player("main", out mainBackend);
        second = Player("subtitles", out secondBackend);
        // Both backends read the file as the real one does: SubRip text in a detected encoding, or a refusal.
        mainBackend.LoadSubtitles = secondBackend.LoadSubtitles = path => SubRipFile.Read(path, "en", out _) != null;
        subtitles = new SceneObject("subtitles").Add<SubtitlesController>();
        (subtitles.masterPlayer, subtitles.subtitlesPlayer, subtitles.ui) = (main, second, warnings);
        // Subscribed before any folder is read, so the count covers every list change a test
        // causes.
        subtitles.OnSubtitlesListChange += () => listChanges++;
        main.TryToOpenVideoFromFile(folder.PathOf("movie.mp4"), out _);
        mainBackend.Loaded = true;
        world.Step();
    }

    static MultiPlayer Player(string name, out ScriptedPlayer backend)
    {
        var o = new SceneObject(name);
        var facade = o.Add<MultiPlayer>();
        facade.volumeService = new();
        var b = new SceneObject(name + " backend");
        b.Transform.SetParent(o.Transform);
        b.SetActive(false);
        backend = b.Add<ScriptedPlayer>();
        facade.standardPlayer = backend;
        return facade;
    }

    public void Dispose()
    {
        world.Dispose();
        folder.Dispose();
    }

    string Srt(string name) => Copy(MediaFixtures.SubsUtf8Bom, name);
    /// <summary>
    /// Returns the full path, which is the form that subtitlesPath is compared with; the list is
    /// compared by file name alone.
    /// </summary>
    string Copy(string fixture, string name)
    {
        File.Copy(MediaFixtures.Get(fixture), folder.PathOf(name), overwrite: true);
        return folder.PathOf(name);
    }
    /// <summary>
    /// Starts like SubRip with a cue number, but text stands where the timing line belongs, so
    /// SubRipFile.Read gives null and the backend refuses the file.
    /// </summary>
    string Broken(string name) => folder.File(name, "1\nnot a cue\n\u0000\u0001binary");
    /// <summary>
    /// Keeps the controller's own order, so comparing with it checks the sorting and the place of
    /// appended rows as well as the names.
    /// </summary>
    string[] Listed => [.. subtitles.Subtitles.Select(Path.GetFileName)!];

    /// <summary>
    /// The video's name may stand anywhere in the file name, so "my movie (1).srt" counts, while
    /// "Movie.srt" fails on case and "movie.txt" on its extension. The first in sorted order is
    /// "movie.en.srt", the UTF-16 file, so showing it also depends on the encoding being detected.
    /// </summary>
    [Fact]
    public void Files_whose_names_contain_the_videos_name_are_listed_case_sensitively_and_the_first_is_shown()
    {
        Srt("movie.srt");
        Copy(MediaFixtures.SubsUtf16Le, "movie.en.srt");
        Copy(MediaFixtures.SubsCp1251, "my movie (1).srt");
        Srt("Movie.srt");
        Srt("other.srt");
        folder.File("movie.txt");
        subtitles.AutoLoadFromDirectory(folder.PathOf("movie.mp4"));

        Assert.Equal(["movie.en.srt", "movie.srt", "my movie (1).srt"], Listed);
        Assert.Equal(1, listChanges);
        Assert.True(subtitles.isSubtitlesVisible);
        Assert.Equal(folder.PathOf("movie.en.srt"), subtitles.subtitlesPath);
        Assert.Equal(0, warnings.Shown);
    }

    [Theory]
    [InlineData("empty folder")]
    [InlineData("missing folder")]
    public void A_folder_without_matching_files_announces_an_empty_list_and_hides_subtitles(string which)
    {
        // The folder "gone" is never created; the controller must treat it like an empty one and
        // not throw.
        string video = which == "empty folder" ? folder.PathOf("movie.mp4") : folder.PathOf("gone/movie.mp4");
        subtitles.AutoLoadFromDirectory(video);

        Assert.Empty(subtitles.Subtitles);
        // The change is announced even though the list is empty, so a listener can clear rows left
        // from an earlier video.
        Assert.Equal(1, listChanges);
        Assert.False(subtitles.isSubtitlesVisible);
        Assert.Equal("", subtitles.subtitlesPath);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_broken_file_added_after_a_good_one_gives_the_warning_and_no_new_row(bool throughSecondPlayer)
    {
        // With no loader the main backend cannot take subtitles, and the controller falls back to
        // the second player.
        if (throughSecondPlayer) mainBackend.LoadSubtitles = null;
        string good = Srt("movie.srt"), broken = Broken("broken.srt");
        subtitles.AutoLoadFromDirectory(folder.PathOf("movie.mp4"));
        // The second player has a loaded state of its own, so it is set and a frame is run before
        // the subtitles are expected on screen.
        if (throughSecondPlayer) { secondBackend.Loaded = true; world.Step(); }
        Assert.True(subtitles.isSubtitlesVisible);

        Assert.False(subtitles.AddSubtitles(broken));
        world.Step();

        Assert.Equal(["movie.srt"], Listed);
        Assert.Equal(1, warnings.Shown);
        // A refused file hides the subtitles, yet the path goes on naming the last good one.
        Assert.False(subtitles.isSubtitlesVisible);
        Assert.Equal(good, subtitles.subtitlesPath);
    }

    [Fact]
    public void Adding_a_listed_file_shows_it_but_returns_false_and_a_new_good_file_is_appended()
    {
        // Both files lie in the same folder, but "elsewhere.srt" does not contain "movie", so the
        // automatic load leaves it out.
        string listed = Srt("movie.srt"), added = Srt("elsewhere.srt");
        subtitles.AutoLoadFromDirectory(folder.PathOf("movie.mp4"));

        // The result tells whether a row was added, not whether the file is shown.
        Assert.False(subtitles.AddSubtitles(listed));
        Assert.True(subtitles.AddSubtitles(added));
        Assert.Equal(["movie.srt", "elsewhere.srt"], Listed);
        Assert.Equal(added, subtitles.subtitlesPath);
        // The one change comes from the automatic load; AddSubtitles appends its row without
        // raising the event, so its caller has to go by the result.
        Assert.Equal(1, listChanges);
    }

    [Fact]
    public void A_video_still_opening_gets_its_subtitles_once_it_is_ready()
    {
        Srt("movie.srt");
        main.TryToOpenVideoFromFile(folder.PathOf("movie.mp4"), out _);     // reopened: not loaded yet
        subtitles.AutoLoadFromDirectory(folder.PathOf("movie.mp4"));
        Assert.False(subtitles.isSubtitlesVisible);
        // Nothing has been tried yet, so the wait must not count as a failed load.
        Assert.Equal(0, warnings.Shown);

        // Set before the event is raised, so whoever handles ReadyToPlay finds a player that is
        // already loaded.
        mainBackend.Loaded = true;
        mainBackend.Raise(MultiPlayerEventType.ReadyToPlay);
        Assert.True(subtitles.isSubtitlesVisible);
        Assert.Equal(folder.PathOf("movie.srt"), subtitles.subtitlesPath);
    }

    [Fact]
    public void The_current_line_reaches_the_text_element_with_the_players_markup_adapted()
    {
        var text = SceneObject.CreateUI("line").Add<Stage.UI.Typography.Text>();
        var ugui = text.Object.Add<SubtitlesUGUI>();
        (ugui._text, ugui.controller) = (text, subtitles);
        Srt("movie.srt");
        subtitles.AutoLoadFromDirectory(folder.PathOf("movie.mp4"));
        world.Step();
        mainBackend.SubtitleText = "<font color=\"#ffff00\"><u>Hello</u></font>";
        // Setting SubtitleText alone does not move the line; the event makes the controller pass
        // it on.
        mainBackend.Raise(MultiPlayerEventType.SubtitleChange);

        // The font tag turns into a color tag with the same value and the underline tags are
        // dropped. The element's Value reads back without tags, so the markup is checked on
        // AdaptRichText itself.
        Assert.Equal("<color=\"#ffff00\">Hello</color>", SubtitlesUGUI.AdaptRichText(mainBackend.SubtitleText));
        Assert.Equal("Hello", text.Value);
        subtitles.HideSubtitles();
        Assert.Equal("", text.Value);
    }
}
