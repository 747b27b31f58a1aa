using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.UI;
using Stage.UI.Layout;
using Stage.UI.Typography;
using Stage.UI.Widgets;
using Veyra.Input;
using Veyra.UI.Binding;

namespace Veyra.Shell;

/// <summary>The manual error report: a title and a description the user types, Send and Close; Back closes it while shown.</summary>
public class ExceptionManualUIWindow : UIWindow
{
    public InputField? titleText;
    public InputField? aboutText;
    /// <summary>Runs once on Send.</summary>
    public Action? OnSendAction;

    string titleValue = "", aboutValue = "";
    InputManager? listening;

    /// <summary>The report title typed by the user.</summary>
    public string title
    {
        get => titleText?.Text ?? titleValue;
        set
        {
            titleValue = value ?? "";
            if (titleText != null) titleText.Text = titleValue;
        }
    }

    /// <summary>The report description typed by the user.</summary>
    public string about
    {
        get => aboutText?.Text ?? aboutValue;
        set
        {
            aboutValue = value ?? "";
            if (aboutText != null) aboutText.Text = aboutValue;
        }
    }

    /// <summary>Shows the window, keeps the send action and listens to the Back release.</summary>
    public void Show(Action callback)
    {
        base.Show();
        OnSendAction = callback;
        StopListening();
        if (InputManager.instance is { } input && input.IsAlive())
        {
            input.OnBackUp += BackUp;
            listening = input;
        }
    }

    /// <summary>The Back release: hides the window while it is shown.</summary>
    public void BackUp(InputManager.Device device)
    {
        if (IsActiveAndEnabled) Hide();
    }

    public void OnCloseClickHandler() => Hide();

    /// <summary>Send: runs the action once, forgets it, hides the window.</summary>
    public void OnSendClickHandler()
    {
        var action = OnSendAction;
        OnSendAction = null;
        action?.Invoke();
        Hide();
    }

    public override void Hide()
    {
        base.Hide();
        StopListening();
    }

    protected override void OnDestroyed() => StopListening();

    void StopListening()
    {
        if (listening.IsAlive()) listening!.OnBackUp -= BackUp;
        listening = null;
    }

    /// <summary>The window as a world-space panel, hidden until shown.</summary>
    public static ObjectTemplate Template => new("Manual Report Window", (b, parent) =>
    {
        var canvas = b.WorldCanvas("Manual Report Window", new Vector2(760, 520), parent: parent);
        canvas.Get<Canvas>()!.SortingOrder = 9;
        b.Add<Image>(canvas, i => i.Color = new Color(0.12f, 0.12f, 0.15f, 0.97f));
        var window = b.Add<ExceptionManualUIWindow>(canvas);
        window.titleText = Field(b, canvas, "Title", new Vector2(0, 170), new Vector2(700, 60), "bugreport.title");
        window.aboutText = Field(b, canvas, "About", new Vector2(0, 0), new Vector2(700, 220), "bugreport.about");
        NotificationWindow.Button(b, canvas, "Send Button", "common.send", new Vector2(-180, -200), window.OnSendClickHandler);
        NotificationWindow.Button(b, canvas, "Close Button", "common.close", new Vector2(180, -200), window.OnCloseClickHandler);
        canvas.SetActive(false);
        return canvas;
    });

    static InputField Field(SceneBuilder b, SceneObject canvas, string name, Vector2 position, Vector2 size, string placeholderKey)
    {
        var o = b.Panel(name, canvas.Transform, size, position, new Color(0.2f, 0.2f, 0.24f));
        var text = b.Label("Text", o.Transform, "", 24, TextAnchor.UpperLeft, size - new Vector2(20, 20));
        text.HorizontalOverflow = HorizontalWrap.Wrap;
        var placeholder = b.Label("Placeholder", o.Transform, "", 24, TextAnchor.UpperLeft, size - new Vector2(20, 20));
        placeholder.Color = new Color(1, 1, 1, 0.4f);
        b.Add<Veyra.UI.L10n.LocalazableUIText>(placeholder.Object, t => t.key = placeholderKey);
        return b.Add<InputField>(o, f => (f.TextComponent, f.Placeholder, f.TargetGraphic) = (text, placeholder, o.Get<Image>()));
    }
}
