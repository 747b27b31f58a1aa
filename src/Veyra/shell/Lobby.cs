using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.UI;
using Stage.UI.Layout;
using Stage.UI.Typography;
using Veyra.UI.Binding;
using Veyra.UI.L10n;

namespace Veyra.Shell;

/// <summary>
/// The lobby: its screens carousel and the objects that are shown only while the lobby is the room. The
/// carousel's screens (browser, media, desktop) are filled in by their own subsystems; this lobby shows which
/// screen is selected.
/// </summary>
public class Lobby : Behaviour
{
    /// <summary>The carousel's screens, by index.</summary>
    public string[] screenKeys = ["lobby.screen.browser", "lobby.screen.media", "lobby.screen.desktop"];
    /// <summary>Objects shown only while the lobby's exclusive UI is on.</summary>
    public SceneObject[] exclusiveUI = [];
    /// <summary>The label naming the selected screen.</summary>
    public LocalazableUIText? screenLabel;
    int currentScreen;
    int lastScreen;

    /// <summary>The carousel's current screen.</summary>
    public int CurrentScreen => currentScreen;

    /// <summary>Whether the last screen change was animated (the lobby was already shown).</summary>
    public bool LastChangeAnimated { get; private set; }

    /// <summary>Activates the lobby on the carousel's current screen.</summary>
    public void Activate() => Activate(currentScreen);

    /// <summary>Selects that screen (animated only when the lobby was already active), shows the lobby and its exclusive UI.</summary>
    public void Activate(int screenId)
    {
        LastChangeAnimated = Object.ActiveSelf;
        currentScreen = Math.Clamp(screenId, 0, Math.Max(0, screenKeys.Length - 1));
        lastScreen = currentScreen;
        screenLabel?.SetKey(screenKeys.Length > 0 ? screenKeys[currentScreen] : "");
        Object.SetActive(true);
        SetExclusiveUiEnabled(true);
    }

    public void Deactivate() => Object.SetActive(false);

    /// <summary>The carousel's last shown screen.</summary>
    public int GetLastScreen() => lastScreen;

    public void SetExclusiveUiEnabled(bool isActive)
    {
        foreach (var o in exclusiveUI) o.SetActive(isActive);
    }

    /// <summary>The lobby as a template: a panel ahead of the viewer naming the app and the selected screen.</summary>
    public static ObjectTemplate Template => new("Lobby", (b, parent) =>
    {
        var root = b.Object("Lobby", parent);
        var lobby = b.Add<Lobby>(root);
        var canvas = b.WorldCanvas("Lobby Screen", new Vector2(1600, 900), 0.004f, root.Transform);
        canvas.Transform.LocalPosition = new Vector3(0, 0, 6);
        b.Add<Image>(canvas, i => i.Color = new Color(0.1f, 0.11f, 0.14f, 0.9f));
        var title = b.Label("Title", canvas.Transform, "Veyra", 120, TextAnchor.MiddleCenter, new Vector2(1500, 200));
        title.RectTransform.AnchoredPosition = new Vector2(0, 160);
        var screen = b.Label("Screen", canvas.Transform, "", 56, TextAnchor.MiddleCenter, new Vector2(1500, 120));
        screen.RectTransform.AnchoredPosition = new Vector2(0, -80);
        lobby.screenLabel = b.Add<LocalazableUIText>(screen.Object);
        lobby.exclusiveUI = [canvas];
        root.SetActive(false);
        return root;
    });
}
