/*
 * Builds the scene object by object in one iterator and wires it by hand: the input goes to the
 * browser, then the browser and address field go to the panel, whose methods become the button
 * clicks. Nothing here starts the engine; FrestelTestUI does that on its first frame, through the
 * references set here.
 */
using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;
using Stage.UI;
using Stage.UI.Layout;
using Stage.UI.Widgets;
using Veyra.Input;
using Veyra.UI;
using Veyra.UI.Binding;

namespace Veyra.Browser.Engine;

/// <summary>
/// The developer scene of the browser wrapper, not reachable from the app: the wrapper with its test mouse, and
/// the test panel's address field and buttons in front of the viewer.
/// </summary>
public static class FrestelTestScene
{
    public const string Name = "frestel_test";
    /// <summary>
    /// Places both the camera and the panel, so changing it moves the two together and keeps the
    /// panel 1.2 in front.
    /// </summary>
    public static readonly Vector3 Eye = new(0, 1.6f, 0);

    public static SceneDefinition Definition => new(Name, 906, Build);

    private static IEnumerable<float> Build(SceneBuilder b)
    {
        var camera = b.Object("Main Camera");
        camera.Tag = "MainCamera";
        camera.Transform.LocalPosition = Eye;
        b.Add<Camera>(camera, c => { c.NearClip = 0.05f; c.Background = new Color(0.2f, 0.2f, 0.22f); });
        UIServices.Build(b);
        InputRig.Template.Build(b, null);
        yield return 0.4f;

        var browserObject = b.Object("Frestel Browser");
        var browser = b.Add<FrestelBrowser>(browserObject);
        var input = b.Add<FrestelInput>(browserObject);
        // The panel reaches the test mouse only through this field; left null, its Click button
        // does nothing.
        browser.frestelInput = input;

        var canvas = b.WorldCanvas("Frestel Test Panel", new Vector2(800, 260), 0.001f);
        canvas.Transform.LocalPosition = Eye + new Vector3(0, 0, 1.2f);
        b.Add<Image>(b.Fill("Background", canvas.Transform), i => i.Color = new Color(0.08f, 0.08f, 0.1f));
        var field = b.Panel("Address", canvas.Transform, new Vector2(560, 40), new Vector2(-100, 100), new Color(0.2f, 0.2f, 0.24f));
        var text = b.Label("Text", field.Transform, "", 20, TextAnchor.MiddleLeft);
        var inputField = b.Add<InputField>(field, f => (f.TextComponent, f.TargetGraphic) = (text, field.Get<Image>()));
        var panel = b.Add<FrestelTestUI>(canvas, t => (t.browser, t.inputField) = (browser, inputField));
        // The click actions are bound to the panel instance, so the panel must be added before
        // this table.
        var buttons = new (string Text, Action Click)[]
        {
            ("Open", panel.OpenTestURL), ("Test HTML", panel.LoadTestHtml), ("1366x768", panel.ResizeToSmall), ("1780x800", panel.ResizeToMid),
            ("1920x1080", panel.ResizeToBig), ("Scroll up", panel.ScrollUp), ("Scroll down", panel.ScrollDown), ("Click", panel.DoClick),
            ("Back", panel.GoBack), ("Forward", panel.GoForward), ("Stop", panel.Stop), ("Reload", panel.Reload), ("JS", panel.EvaluateTestJS),
        };
        for (var i = 0; i < buttons.Length; i++)
        {
            // Open sits right of the address field; the rest fill rows of six, 130 apart and 60
            // down. Index 6 lands at (320, 30), index 7 wraps to (-330, -30).
            var position = i == 0 ? new Vector2(280, 100) : new Vector2(-330 + (i - 1) % 6 * 130, 30 - (i - 1) / 6 * 60);
            var button = TextButton(b, canvas, buttons[i].Text, position);
            button.OnClick.AddListener(buttons[i].Click);
            // Matched by caption: if the text in the table changes alone, the panel gets no
            // reference and stops updating the button's Interactable from the page history.
            if (buttons[i].Text == "Back") panel.goBackButton = button;
            if (buttons[i].Text == "Forward") panel.goForwardButton = button;
        }
        yield return 1f;
    }

    private static Button TextButton(SceneBuilder b, SceneObject canvas, string text, Vector2 position)
    {
        var o = b.Panel(text, canvas.Transform, new Vector2(120, 44), position);
        // This image is also the button's target graphic, so it is added before the button.
        var back = b.Add<Image>(o, i => i.Color = new Color(0.25f, 0.3f, 0.45f));
        var label = b.Label("Label", o.Transform, text, 18, TextAnchor.MiddleCenter);
        label.Color = Color.White;
        return b.Add<Button>(o, x => x.TargetGraphic = back);
    }
}
