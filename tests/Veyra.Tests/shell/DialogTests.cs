/*
 * Drives the modal warning dialog through Show, Hide, ShowLoader and its click handlers, and reads
 * the outcome mostly from the built view: texts, sprites, sizes and which objects are active. The
 * tests that look at the view step the world one frame after a change before reading it. The tests
 * on callbacks and the overwrite notice call the dialog directly and need no frame in between.
 * Helpers address parts of the view by their path under "Content".
 */
using Stage.Core;
using Stage.Hosting;
using Stage.UI;
using Stage.UI.Layout;
using Stage.UI.Typography;
using TestSupport;
using Veyra.Shell;
using DialogType = Veyra.Shell.WarningDialogUIWindow.DialogType;
using Icon = Veyra.Shell.WarningDialogUIWindow.Icon;

namespace Veyra.Tests.Shell;

/// <summary>The modal dialog's layouts, pictures, callbacks and overwrite notice, as its view shows them.</summary>
public sealed class DialogTests : IDisposable
{
    const float Frame = 1f / 60;
    readonly World world = TestWorld.Create(new() { LogFile = "" });
    readonly WarningDialogUIWindow dialog;

    public DialogTests()
    {
        dialog = SceneObject.Instantiate(WarningDialogUIWindow.Template).Get<WarningDialogUIWindow>()!;
        // Gives the new dialog one frame before a test touches it.
        world.Step(Frame);
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// An empty path means the "Content" root itself. Hidden parts are found too, which Shown
    /// depends on; a wrong path fails with a null reference.
    /// </summary>
    SceneObject Find(string path) => dialog.Transform.Find(path.Length == 0 ? "Content" : "Content/" + path)!.Object;

    T Part<T>(string path) where T : Component => Find(path).Get<T>()!;

    /// <summary>
    /// Looks at the whole chain of parents, so a part below a hidden parent counts as hidden even
    /// if its own flag is set.
    /// </summary>
    bool Shown(string path) => Find(path).ActiveInHierarchy;

    /// <summary>
    /// Fills in fixed title and button labels, so a test names just what it varies; first belongs
    /// to the active button and other to the second one.
    /// </summary>
    void Show(DialogType type, Icon icon, string info = "Body", bool second = true, Action? first = null, Action? other = null) =>
        dialog.Show("Title", info, "OK", "Cancel", type, second, first, other, icon);

    // type, icon, picture (none: no icon), alignment of both texts, width, progress and error lines shown
    public static TheoryData<DialogType, Icon, string, TextAnchor, int, bool> Layouts => new()
    {
        { DialogType.Warning, Icon.Default, "info", TextAnchor.MiddleCenter, 478, false },
        { DialogType.Headset, Icon.Default, "headset", TextAnchor.MiddleCenter, 478, false },
        { DialogType.Headset, Icon.Play, "play", TextAnchor.MiddleCenter, 478, false },
        { DialogType.Warning, Icon.Play, "play", TextAnchor.MiddleCenter, 478, false },
        { DialogType.Warning, Icon.Error, "error", TextAnchor.MiddleCenter, 478, false },
        { DialogType.Warning, Icon.Storage, "storage", TextAnchor.MiddleCenter, 478, false },
        { DialogType.Warning, Icon.Microphone, "microphone", TextAnchor.MiddleCenter, 478, false },
        { DialogType.Warning, Icon.WebCamera, "web camera", TextAnchor.MiddleCenter, 478, false },
        { DialogType.Warning, Icon.Delete, "delete", TextAnchor.MiddleCenter, 478, false },
        { DialogType.Headset, Icon.Browser, "browser", TextAnchor.MiddleCenter, 478, false },
        { DialogType.Warning, (Icon)42, "info", TextAnchor.MiddleCenter, 478, false },
        { DialogType.Headset, (Icon)42, "headset", TextAnchor.MiddleCenter, 478, false },
        { DialogType.Import, Icon.Default, "none", TextAnchor.MiddleLeft, 578, true },
        { DialogType.Import, Icon.Error, "none", TextAnchor.MiddleLeft, 578, true },
    };

    /// <summary>
    /// The (Icon)42 rows expect the same picture as Icon.Default for their type, "info" or
    /// "headset", so an unknown icon falls back instead of failing. Import shows no picture even
    /// when an icon is asked for.
    /// </summary>
    [Theory]
    [MemberData(nameof(Layouts))]
    public void Each_layout_aligns_sizes_and_pictures_the_dialog(DialogType type, Icon icon, string picture, TextAnchor alignment, int width, bool progress)
    {
        // Leaves an import dialog with progress and an error behind, so the next Show has to clear
        // old state and not merely start from a fresh view.
        Show(DialogType.Import, Icon.Default);
        dialog.SetProgress(0.7f);
        dialog.SetError("old error");
        world.Step(Frame);

        Show(type, icon);
        world.Step(Frame);

        // The picture is recognised by its texture name with the 12-character prefix cut off:
        // "dialog icon play" gives "play".
        var shownPicture = Shown("Icon") ? Part<Image>("Icon").Sprite!.Texture.Name["dialog icon ".Length..] : "none";
        Assert.Equal(picture, shownPicture);
        Assert.Equal((alignment, alignment), (Part<Text>("Header").Alignment, Part<Text>("Info").Alignment));
        // The width comes from the laid-out Content rectangle: 578 for an import and 478
        // otherwise, within 0.01.
        Assert.Equal(width, Part<RectTransform>("").Rect.Width, 0.01f);
        Assert.Equal((progress, progress), (Shown("Progress"), Shown("Error")));
        // Checked for the import layout, where both lines are visible: the earlier 0.7 and "old
        // error" must be gone.
        if (progress) Assert.Equal((0f, ""), (Part<Image>("Progress/Bar").FillAmount, Part<Text>("Error").Value));
    }

    [Theory]
    [InlineData("Body", true, "Title | Body | OK / Cancel")]
    [InlineData("", true, "Title | - | OK / Cancel")]
    [InlineData(null, false, "Title | - | OK")]
    public void An_empty_body_is_hidden_and_the_second_button_shows_only_when_asked(string? info, bool second, string expected)
    {
        // A null body must behave like an empty one, hence the null-forgiving pass-through.
        Show(DialogType.Warning, Icon.Default, info!, second);
        world.Step(Frame);

        var body = Shown("Info") ? Part<Text>("Info").Value : "-";
        // The second label is added only if its button is active, so "OK" alone means the button
        // is hidden, whatever text it holds.
        var buttons = Part<Text>("Buttons/Active Button/Label").Value + (Shown("Buttons/Second Button") ? " / " + Part<Text>("Buttons/Second Button/Label").Value : "");
        Assert.Equal(expected, $"{Part<Text>("Header").Value} | {body} | {buttons}");
    }

    [Fact]
    public void Showing_over_an_open_dialog_raises_the_overwrite_notice_once_before_anything_changes()
    {
        var seen = new List<string?>();
        // The handler records the header at the moment of the event; reading "First" proves that
        // the notice comes before the new title is written.
        dialog.OnOverwrite += () => seen.Add(dialog.headerText.value);
        dialog.Show("First", "", "OK", "", DialogType.Warning, false, null, null, Icon.Default);
        Assert.Empty(seen);

        dialog.Show("Second", "", "OK", "", DialogType.Warning, false, null, null, Icon.Default);
        Assert.Equal(["First"], seen);

        // After Hide nothing is open, so the third Show overwrites nothing and the list keeps its
        // single entry.
        dialog.Hide();
        dialog.Show("Third", "", "OK", "", DialogType.Warning, false, null, null, Icon.Default);
        Assert.Equal(["First"], seen);
    }

    [Fact]
    public void The_loader_replaces_the_icon_until_the_next_show()
    {
        Show(DialogType.Warning, Icon.Play);
        dialog.ShowLoader();
        world.Step(Frame);
        Assert.Equal((true, false), (Shown("Loader"), Shown("Icon")));

        // Showing the same type and icon again must still remove the loader, so an unchanged icon
        // is no reason to skip the update.
        Show(DialogType.Warning, Icon.Play);
        world.Step(Frame);
        Assert.Equal((false, true), (Shown("Loader"), Shown("Icon")));
    }

    [Fact]
    public void A_click_hides_the_dialog_and_runs_its_callback_once_even_when_mouse_and_key_click_in_one_frame()
    {
        var ran = new List<string>();
        Show(DialogType.Warning, Icon.Default, first: () => ran.Add("first"), other: () => ran.Add("second"));

        // The handlers are called back to back with no frame between them. The first call closes
        // the dialog, and the later two find it closed and run nothing, not even the second
        // button's own callback.
        dialog.ActiveButtonClickHandler();
        dialog.ActiveButtonClickHandler();
        dialog.SecondButtonClickHandler();

        Assert.Equal(["first"], ran);
        Assert.False(dialog.IsOpen);
    }

    [Fact]
    public void A_dialog_without_callbacks_only_closes()
    {
        Show(DialogType.Headset, Icon.Default);
        // Both callbacks are null here, so the click must close the dialog without invoking
        // anything.
        dialog.SecondButtonClickHandler();
        world.Step(Frame);
        Assert.False(Shown(""));
    }
}
