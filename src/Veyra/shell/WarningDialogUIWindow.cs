using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;
using Stage.UI;
using Stage.UI.Layout;
using Stage.UI.Typography;
using Stage.UI.Widgets;
using Veyra.UI.Binding;
using Veyra.UI.Binding.Components;
using Veyra.UI.Theme;
using Veyra.UI.Widgets;

namespace Veyra.Shell;

/// <summary>
/// The app's single modal dialog: a header, a body, an icon (or the loading spinner, or the import progress and error
/// lines) and one or two buttons. Showing it while it is open replaces its content and callbacks.
/// </summary>
public partial class WarningDialogUIWindow : UIWindowContext, Veyra.Playback.Facade.IWarningDialog
{
    /// <summary>Text anchors of the UI toolkit: middle left and middle centre.</summary>
    public const int MiddleLeft = 3, MiddleCenter = 4;
    /// <summary>Widths of the dialog: the import layout and the others.</summary>
    public const int ImportWidth = 578, DefaultWidth = 478;

    public const int IsLoadingId = 0;
    public BoolProperty isLoading = new(IsLoadingId);
    public const int IconId = 1;
    public SpriteProperty icon = new(IconId);
    public const int IconVisibleId = 2;
    public BoolProperty iconVisible = new(IconVisibleId);
    public const int HeaderTextId = 3;
    public StringProperty headerText = new(HeaderTextId);
    public const int InfoTextId = 4;
    public StringProperty infoText = new(InfoTextId);
    public const int InfoTextVisibleId = 5;
    public BoolProperty infoTextVisible = new(InfoTextVisibleId);
    public const int SecondButtonVisibleId = 6;
    public BoolProperty secondButtonVisible = new(SecondButtonVisibleId);
    public const int ActiveButtonTextId = 7;
    public StringProperty activeButtonText = new(ActiveButtonTextId);
    public const int SecondButtonTextId = 8;
    public StringProperty secondButtonText = new(SecondButtonTextId);
    public const int ProgressVisibleId = 9;
    public BoolProperty progressVisible = new(ProgressVisibleId);
    public const int ProgressValueId = 10;
    public FloatProperty progressValue = new(ProgressValueId);
    public const int ErrorTextId = 11;
    public StringProperty errorText = new(ErrorTextId);
    public const int ErrorTextVisibleId = 12;
    public BoolProperty errorTextVisible = new(ErrorTextVisibleId);
    public const int HeaderTextAlignmentId = 13;
    public IntProperty headerTextAlignment = new(HeaderTextAlignmentId);
    public const int InfoTextAlignmentId = 14;
    public IntProperty infoTextAlignment = new(InfoTextAlignmentId);
    public const int WindowWidthId = 15;
    public IntProperty windowWidth = new(WindowWidthId);
    public const int FieldVisibleId = 16;
    public BoolProperty fieldVisible = new(FieldVisibleId);

    /// <summary>The text field of a prompt, shown only by <see cref="ShowPrompt"/>.</summary>
    public Veyra.Input.VirtualKeyboardInputField? field;

    public Sprite? infoSprite, headsetSprite, playSprite, errorSprite, storageSprite, microphoneSprite, webCameraSprite, deleteSprite, browserSprite;

    /// <summary>Raised by <see cref="Show"/> when the dialog was open, before anything changes.</summary>
    public event Action? OnOverwrite;

    Action? activeCallback, secondCallback;

    /// <summary>The icon as last asked for.</summary>
    public Icon IconType { get; private set; }

    /// <summary>Visible and in the scene.</summary>
    public bool IsOpen => IsVisible() && Object.ActiveInHierarchy;

    /// <summary>Fills the dialog for its layout and shows it; a button click hides it and then runs that button's callback.</summary>
    public void Show(string title, string info, string activeButtonText, string secondButtonText, DialogType type, bool useSecondButton,
        Action? activeCallback, Action? secondCallback, Icon iconType)
    {
        if (IsOpen) OnOverwrite?.Invoke();
        headerText.value = title;
        infoText.value = info;
        infoTextVisible.value = !string.IsNullOrEmpty(info);
        IconType = iconType;
        if (type == DialogType.Import)
        {
            headerTextAlignment.value = infoTextAlignment.value = MiddleLeft;
            iconVisible.value = false;
            progressVisible.value = true;
            progressValue.value = 0;
            errorTextVisible.value = true;
            errorText.value = "";
            windowWidth.value = ImportWidth;
        }
        else
        {
            headerTextAlignment.value = infoTextAlignment.value = MiddleCenter;
            iconVisible.value = true;
            icon.value = Picture(type, iconType);
            progressVisible.value = false;
            errorTextVisible.value = false;
            windowWidth.value = DefaultWidth;
        }
        isLoading.value = false;
        fieldVisible.value = false;
        secondButtonVisible.value = useSecondButton;
        this.activeButtonText.value = activeButtonText;
        this.secondButtonText.value = secondButtonText;
        this.activeCallback = activeCallback;
        this.secondCallback = secondCallback;
        base.Show();
    }

    /// <summary>
    /// A question with a text field that starts with <paramref name="text"/>: the first button (and Enter in the field)
    /// hands over the field's text, the second cancels.
    /// </summary>
    public void ShowPrompt(string title, string info, string text, string okText, string cancelText, Action<string> approve, Action cancel)
    {
        Show(title, info, okText, cancelText, DialogType.Warning, true, () => approve(field?.Text ?? ""), cancel, Icon.Default);
        iconVisible.value = false;
        fieldVisible.value = true;
        if (field is null)
            return;
        field.Text = text;
        // The field takes the keys at once, with the whole default selected, as a browser's own prompt does.
        Stage.UI.Events.EventSystem.Current?.SetSelected(field.Object);
    }

    /// <summary>The picture of an icon; Default (and any unknown value) is the headset for a headset dialog, the info sign otherwise.</summary>
    public Sprite? Picture(DialogType type, Icon iconType) => iconType switch
    {
        Icon.Play => playSprite,
        Icon.Error => errorSprite,
        Icon.Storage => storageSprite,
        Icon.Microphone => microphoneSprite,
        Icon.WebCamera => webCameraSprite,
        Icon.Delete => deleteSprite,
        Icon.Browser => browserSprite,
        _ => type == DialogType.Headset ? headsetSprite : infoSprite,
    };

    public void SetHeader(string header) => headerText.value = header;

    public void SetInfo(string info) => infoText.value = info;

    public void SetProgress(float progress) => progressValue.value = progress;

    public void SetError(string error) => errorText.value = error;

    /// <summary>The loading state in place of the icon, until the next <see cref="Show"/>.</summary>
    public void ShowLoader()
    {
        isLoading.value = true;
        iconVisible.value = false;
    }

    /// <summary>The first button: hides the dialog, then runs its callback.</summary>
    public void ActiveButtonClickHandler() => Click(activeCallback);

    /// <summary>The second button: hides the dialog, then runs its callback.</summary>
    public void SecondButtonClickHandler() => Click(secondCallback);

    /// <summary>
    /// Back (Escape, a controller's back button) answers the open dialog as leaving it would: with its second button
    /// (cancel, no, block) when it shows one, else with its only one. False when no dialog was open to take it.
    /// </summary>
    public bool Dismiss()
    {
        if (!IsOpen) return false;
        if (secondButtonVisible.value) SecondButtonClickHandler();
        else ActiveButtonClickHandler();
        return true;
    }

    // A hidden dialog takes no click: a mouse click and a key in one frame would run the callback twice.
    void Click(Action? callback)
    {
        if (!IsOpen) return;
        Hide();
        callback?.Invoke();
    }

    /// <summary>The dialog as a world-space panel, hidden until shown.</summary>
    public static ObjectTemplate Template => new("Warning Dialog", (b, parent) =>
    {
        var canvas = b.WorldCanvas("Warning Dialog", new Vector2(640, 460), parent: parent);
        canvas.Get<Canvas>()!.SortingOrder = 10;
        var window = b.Add<WarningDialogUIWindow>(canvas, w =>
        {
            (w.infoSprite, w.headsetSprite, w.playSprite, w.errorSprite, w.storageSprite) =
                (DialogIcons.Info(), DialogIcons.Headset(), DialogIcons.Play(), DialogIcons.Error(), DialogIcons.Storage());
            (w.microphoneSprite, w.webCameraSprite, w.deleteSprite, w.browserSprite) =
                (DialogIcons.Microphone(), DialogIcons.WebCamera(), DialogIcons.Delete(), DialogIcons.Browser());
        });
        var content = b.Panel("Content", canvas.Transform, new Vector2(DefaultWidth, 440), default, new Color(0.12f, 0.12f, 0.15f, 0.97f));
        var back = content.Get<Image>()!;
        // The theme's window colour is a little translucent; twice over it hides what lies behind the dialog (a page's text).
        var underlay = b.Add<Image>(b.Fill("Underlay", content.Transform), i => (i.Color, i.RaycastTarget) = (back.Color, false));
        b.Bind<VisibilityBoolBinding>(content, window, UIWindowContext.VisibleId);
        b.Bind<RectSizeIntBinding>(content, window, WarningDialogUIWindow.WindowWidthId);

        var iconObject = b.Panel("Icon", content.Transform, new Vector2(80, 80), new Vector2(0, 150), Color.White);
        var iconImage = iconObject.Get<Image>()!;
        b.Bind<ImageSpriteBinding>(iconObject, window, WarningDialogUIWindow.IconId);
        b.Bind<VisibilityBoolBinding>(iconObject, window, WarningDialogUIWindow.IconVisibleId);
        var loader = b.Panel("Loader", content.Transform, new Vector2(70, 70), new Vector2(0, 150), Color.White);
        loader.Get<Image>()!.Sprite = DialogIcons.Spinner();
        b.Add<SimpleUIRotator>(loader, r => r.bRotateOnEnable = true);
        b.Bind<VisibilityBoolBinding>(loader, window, WarningDialogUIWindow.IsLoadingId);

        var header = Label(b, content, "Header", 30, new Vector2(0, 75), new Vector2(DefaultWidth - 40, 60));
        b.Bind<TextBinding>(header.Object, window, WarningDialogUIWindow.HeaderTextId);
        b.Bind<TextAlignmentIntBinding>(header.Object, window, WarningDialogUIWindow.HeaderTextAlignmentId);
        var info = Label(b, content, "Info", 22, new Vector2(0, -15), new Vector2(DefaultWidth - 40, 110));
        b.Bind<TextBinding>(info.Object, window, WarningDialogUIWindow.InfoTextId);
        b.Bind<VisibilityBoolBinding>(info.Object, window, WarningDialogUIWindow.InfoTextVisibleId);
        b.Bind<TextAlignmentIntBinding>(info.Object, window, WarningDialogUIWindow.InfoTextAlignmentId);

        var progress = b.Panel("Progress", content.Transform, new Vector2(DefaultWidth - 40, 14), new Vector2(0, -90), new Color(0.3f, 0.3f, 0.35f));
        Stretch(progress.RectTransform, new Vector2(0, -90), 14);
        var bar = b.Fill("Bar", progress.Transform);
        var barImage = b.Add<Image>(bar, i => { i.Type = ImageType.Filled; i.FillAmount = 0; });
        b.Bind<ImageFillAmountBinding>(bar, window, WarningDialogUIWindow.ProgressValueId);
        b.Bind<VisibilityBoolBinding>(progress, window, WarningDialogUIWindow.ProgressVisibleId);
        var error = Label(b, content, "Error", 18, new Vector2(0, -118), new Vector2(DefaultWidth - 40, 30));
        error.Color = new Color(0.95f, 0.4f, 0.35f);
        b.Bind<TextBinding>(error.Object, window, WarningDialogUIWindow.ErrorTextId);
        b.Bind<VisibilityBoolBinding>(error.Object, window, WarningDialogUIWindow.ErrorTextVisibleId);

        var fieldBack = b.Panel("Field", content.Transform, new Vector2(DefaultWidth - 40, 56), new Vector2(0, -100), Color.White);
        Stretch(fieldBack.RectTransform, new Vector2(0, -100), 56);
        var fieldText = b.Label("Text", fieldBack.Transform, "", 26, TextAnchor.MiddleLeft);
        fieldText.RectTransform.OffsetMin = new Vector2(12, 0);
        fieldText.Color = new Color(0.1f, 0.1f, 0.12f);
        window.field = b.Add<Veyra.Input.VirtualKeyboardInputField>(fieldBack, f => (f.TextComponent, f.m_KeepClearOf) = (fieldText, content.RectTransform));
        window.field.m_OnEnter.AddListener(_ => window.ActiveButtonClickHandler());
        b.Bind<VisibilityBoolBinding>(fieldBack, window, WarningDialogUIWindow.FieldVisibleId);

        var buttons = b.Object<RectTransform>("Buttons", content.Transform);
        buttons.RectTransform.SizeDelta = new Vector2(DefaultWidth - 40, 64);
        buttons.RectTransform.AnchoredPosition = new Vector2(0, -178);
        b.Add<HorizontalLayoutGroup>(buttons, g => { g.Spacing = 20; g.ChildAlignment = TextAnchor.MiddleCenter; g.ChildForceExpandWidth = false; });
        var (_, first, firstBack) = Button(b, buttons, "Active Button", window.ActiveButtonClickHandler);
        b.Bind<TextBinding>(first, window, WarningDialogUIWindow.ActiveButtonTextId);
        var (secondButton, second, secondBack) = Button(b, buttons, "Second Button", window.SecondButtonClickHandler);
        b.Bind<TextBinding>(second, window, WarningDialogUIWindow.SecondButtonTextId);
        b.Bind<VisibilityBoolBinding>(secondButton, window, WarningDialogUIWindow.SecondButtonVisibleId);

        b.Add<ThemeMassElement>(canvas, t => t.elementsGroups =
        [
            new() { id = ColorTheme.ColorId.WindowBack, graphics = [back, underlay] },
            new() { id = ColorTheme.ColorId.Font, graphics = [header, info, second.Get<Text>()] },
            new() { id = ColorTheme.ColorId.SelectionFont, graphics = [first.Get<Text>()] },
            new() { id = ColorTheme.ColorId.Warning, graphics = [error] },
            new() { id = ColorTheme.ColorId.Icon, graphics = [iconImage, loader.Get<Image>()] },
            new() { id = ColorTheme.ColorId.Selection, graphics = [barImage, firstBack] },
            new() { id = ColorTheme.ColorId.ItemBack, graphics = [secondBack] },
        ]);
        return canvas;
    });

    // Stretched across the window with a margin, so that the texts follow its width.
    static Text Label(SceneBuilder b, SceneObject parent, string name, int size, Vector2 position, Vector2 box)
    {
        var label = b.Label(name, parent.Transform, "", size, TextAnchor.MiddleCenter, box);
        Stretch(label.RectTransform, position, box.Y);
        label.HorizontalOverflow = HorizontalWrap.Wrap;
        label.VerticalOverflow = VerticalWrap.Truncate;
        return label;
    }

    static void Stretch(RectTransform rect, Vector2 position, float height)
    {
        (rect.AnchorMin, rect.AnchorMax) = (new Vector2(0, 0.5f), new Vector2(1, 0.5f));
        rect.SizeDelta = new Vector2(-40, height);
        rect.AnchoredPosition = position;
    }

    static (SceneObject Button, SceneObject Label, Image Back) Button(SceneBuilder b, SceneObject parent, string name, Action click)
    {
        var o = b.Panel(name, parent.Transform, new Vector2(200, 60), default, new Color(0.25f, 0.25f, 0.3f));
        b.Add<LayoutElement>(o, e => (e.PreferredWidth, e.PreferredHeight) = (200, 60));
        var back = o.Get<Image>()!;
        b.Add<Button>(o, x => x.TargetGraphic = back).OnClick.AddListener(click);
        var label = b.Label("Label", o.Transform, "", 24, TextAnchor.MiddleCenter);
        label.Color = Color.White;
        return (o, label.Object, back);
    }
}
