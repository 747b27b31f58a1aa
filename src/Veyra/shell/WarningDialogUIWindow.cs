using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.UI;
using Stage.UI.Layout;
using Stage.UI.Typography;
using Stage.UI.Widgets;
using Veyra.UI.Binding;

namespace Veyra.Shell;

/// <summary>
/// The app's single modal dialog: a header, an info line, an icon (or the loading animation, or the import
/// progress bar) and one or two buttons. Showing it while it is open replaces its content and callbacks.
/// </summary>
public partial class WarningDialogUIWindow : UIWindow
{
    public Text? headerText;
    public Text? infoText;
    public Text? errorText;
    public Text? iconText;
    public Image? iconImage;
    public Image? progressBar;
    public SceneObject? progressObject;
    public SceneObject? loaderObject;
    public Text? activeButtonLabel;
    public Text? secondButtonLabel;
    public SceneObject? secondButtonObject;

    /// <summary>Raised when <see cref="Show"/> is called while the dialog is open.</summary>
    public event Action? OnOverwrite;

    Action? activeCallback, secondCallback;

    /// <summary>The dialog's layout as last shown.</summary>
    public DialogType type { get; private set; }
    /// <summary>The icon as last chosen (Default also for the import layout, which shows none).</summary>
    public Icon iconType { get; private set; }
    public string header => headerText?.Value ?? "";
    public string info => infoText?.Value ?? "";
    public string error => errorText?.Value ?? "";
    public string activeButtonText => activeButtonLabel?.Value ?? "";
    public string secondButtonText => secondButtonLabel?.Value ?? "";
    public bool useSecondButton => secondButtonObject?.ActiveSelf ?? false;
    public bool IsOpen => Object.ActiveSelf;
    public bool IsLoaderShown => loaderObject?.ActiveSelf ?? false;
    public bool IsIconShown => iconImage?.Object.ActiveSelf ?? false;
    public float progress => progressBar?.FillAmount ?? 0;

    /// <summary>Fills and shows the dialog; a button click hides it and then runs that button's callback.</summary>
    public void Show(string title, string info, string activeButtonText, string secondButtonText, DialogType type = DialogType.Warning,
        bool useSecondButton = false, Action? activeCallback = null, Action? secondCallback = null, Icon iconType = Icon.Default)
    {
        if (IsOpen) OnOverwrite?.Invoke();
        SetHeader(title);
        SetInfo(info);
        this.type = type;
        this.iconType = type == DialogType.Import ? Icon.Default : iconType;
        loaderObject?.SetActive(false);
        progressObject?.SetActive(type == DialogType.Import);
        if (type == DialogType.Import)
        {
            SetProgress(0);
            SetError("");
        }
        iconImage?.Object.SetActive(type != DialogType.Import);
        if (iconText != null) iconText.Value = Glyph(this.iconType);
        if (iconImage != null) iconImage.Color = Tint(this.iconType);
        if (activeButtonLabel != null) activeButtonLabel.Value = activeButtonText;
        if (secondButtonLabel != null) secondButtonLabel.Value = secondButtonText;
        secondButtonObject?.SetActive(useSecondButton);
        this.activeCallback = activeCallback;
        this.secondCallback = secondCallback;
        Show();
    }

    public void SetInfo(string info)
    {
        if (infoText == null) return;
        infoText.Value = info ?? "";
        infoText.Object.SetActive(!string.IsNullOrEmpty(info));
    }

    public void SetHeader(string header)
    {
        if (headerText != null) headerText.Value = header ?? "";
    }

    public void SetError(string error)
    {
        if (errorText != null) errorText.Value = error ?? "";
    }

    public void SetProgress(float progress)
    {
        if (progressBar != null) progressBar.FillAmount = progress;
    }

    /// <summary>Shows the loading animation in place of the icon.</summary>
    public void ShowLoader()
    {
        loaderObject?.SetActive(true);
        iconImage?.Object.SetActive(false);
    }

    /// <summary>The first button: hides the dialog, then runs its callback.</summary>
    public void ActiveButtonClick() => Click(activeCallback);

    /// <summary>The second button: hides the dialog, then runs its callback.</summary>
    public void SecondButtonClick() => Click(secondCallback);

    void Click(Action? callback)
    {
        activeCallback = secondCallback = null;
        Hide();
        callback?.Invoke();
    }

    protected override void OnFrame()
    {
        // The loading animation: a turning mark.
        if (loaderObject is { ActiveSelf: true } loader) loader.Transform.LocalRotation = Rotation.Euler(0, 0, -Time.TimeSinceStart * 270);
    }

    static string Glyph(Icon icon) => icon switch
    {
        Icon.Play => ">",
        Icon.Error => "!",
        Icon.Storage => "S",
        Icon.Microphone => "M",
        Icon.WebCamera => "C",
        Icon.Delete => "X",
        Icon.Browser => "W",
        _ => "i",
    };

    static Color Tint(Icon icon) => icon switch
    {
        Icon.Error or Icon.Delete => new Color(0.85f, 0.25f, 0.2f),
        Icon.Play => new Color(0.25f, 0.7f, 0.35f),
        _ => new Color(0.3f, 0.5f, 0.85f),
    };

    /// <summary>The dialog as a world-space panel, hidden until shown.</summary>
    public static ObjectTemplate Template => new("Warning Dialog", (b, parent) =>
    {
        var canvas = b.WorldCanvas("Warning Dialog", new Vector2(760, 440), parent: parent);
        canvas.Get<Canvas>()!.SortingOrder = 10;
        b.Add<Image>(canvas, i => i.Color = new Color(0.12f, 0.12f, 0.15f, 0.97f));
        var window = b.Add<WarningDialogUIWindow>(canvas);
        var icon = b.Panel("Icon", canvas.Transform, new Vector2(90, 90), new Vector2(-300, 120), new Color(0.3f, 0.5f, 0.85f));
        window.iconImage = icon.Get<Image>();
        window.iconText = b.Label("Glyph", icon.Transform, "i", 56, TextAnchor.MiddleCenter);
        var loader = b.Panel("Loader", canvas.Transform, new Vector2(70, 70), new Vector2(-300, 120), new Color(0.9f, 0.75f, 0.2f));
        loader.SetActive(false);
        window.loaderObject = loader;
        window.headerText = b.Label("Header", canvas.Transform, "", 34, TextAnchor.MiddleLeft, new Vector2(560, 60));
        window.headerText.RectTransform.AnchoredPosition = new Vector2(60, 150);
        window.infoText = b.Label("Info", canvas.Transform, "", 24, TextAnchor.UpperLeft, new Vector2(560, 150));
        window.infoText.RectTransform.AnchoredPosition = new Vector2(60, 10);
        window.errorText = b.Label("Error", canvas.Transform, "", 20, TextAnchor.MiddleLeft, new Vector2(640, 30));
        window.errorText.RectTransform.AnchoredPosition = new Vector2(20, -80);
        window.errorText.Color = new Color(0.95f, 0.4f, 0.35f);
        var progress = b.Panel("Progress", canvas.Transform, new Vector2(640, 16), new Vector2(20, -110), new Color(0.3f, 0.3f, 0.35f));
        window.progressBar = b.Add<Image>(b.Fill("Bar", progress.Transform), i =>
        {
            i.Color = new Color(0.9f, 0.75f, 0.2f);
            i.Type = ImageType.Filled;
            i.FillAmount = 0;
        });
        progress.SetActive(false);
        window.progressObject = progress;
        window.activeButtonLabel = Button(b, canvas, "Active Button", new Vector2(-170, -170), window.ActiveButtonClick).label;
        var (second, secondLabel) = Button(b, canvas, "Second Button", new Vector2(170, -170), window.SecondButtonClick);
        window.secondButtonLabel = secondLabel;
        window.secondButtonObject = second;
        canvas.SetActive(false);
        return canvas;
    });

    static (SceneObject button, Text label) Button(SceneBuilder b, SceneObject canvas, string name, Vector2 position, Action click)
    {
        var o = b.Panel(name, canvas.Transform, new Vector2(300, 70), position, new Color(0.25f, 0.25f, 0.3f));
        var button = b.Add<Button>(o, x => x.TargetGraphic = o.Get<Image>());
        button.OnClick.AddListener(click);
        return (o, b.Label("Label", o.Transform, "", 28, TextAnchor.MiddleCenter));
    }
}
