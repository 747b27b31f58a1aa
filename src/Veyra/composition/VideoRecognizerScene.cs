/*
 * Builds the recognizer's scene in two steps: camera, UI services, input rig and detector first,
 * then a world canvas with its rows, buttons and folder chooser. VideoRecognizerUIWindow ties
 * these together: it lists a folder's media files when created and again when the chooser confirms
 * one, and RecognizeResultsView makes one Row per file. The detector is only handed to the window,
 * whose start button resets the current index without running a detection.
 */
using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;
using Stage.UI;
using Stage.UI.Layout;
using Stage.UI.Typography;
using Stage.UI.Widgets;
using Veyra.Input;
using Veyra.Library.Chooser;
using Veyra.Sources;
using Veyra.UI;
using Veyra.UI.Binding;

namespace Veyra.Composition;

/// <summary>
/// The developer scene that holds the video recognizer: a panel in front of the viewer with the folder, a button to
/// choose another one, the start button and the file rows, beside a stereo and 360-degree detector.
/// </summary>
public static class VideoRecognizerScene
{
    public const string Name = "video_recognizer";

    public static readonly Vector2 CanvasSize = new(800, 600);
    public static readonly Vector3 Eye = new(0, 1.6f, 0);

    public static SceneDefinition Definition => new(Name, 905, Build);

    /// <summary>A row: the file name on the left, its result on the right.</summary>
    public static readonly ObjectTemplate Row = new("Recognize Row", (b, parent) =>
    {
        // Offsets count from the row's centre: the title covers -370 to -10 and the result -5 to
        // 375, so the columns stay 5 units apart inside the 760 width.
        var row = b.Panel("Row", parent!, new Vector2(760, 36), background: new Color(0.15f, 0.15f, 0.17f));
        b.Add<LayoutElement>(row, e => (e.PreferredHeight, e.MinHeight) = (36, 36));
        var title = b.Label("Title", row.Transform, fontSize: 20, size: new Vector2(360, 36));
        title.RectTransform.AnchoredPosition = new Vector2(-190, 0);
        var result = b.Label("Result", row.Transform, fontSize: 18, size: new Vector2(380, 36));
        result.RectTransform.AnchoredPosition = new Vector2(185, 0);
        (title.Color, result.Color) = (Color.White, new Color(0.8f, 0.85f, 1f));
        // RecognizeResultsView looks this component up on each new row and skips a row without it,
        // so its file would get no text.
        b.Add<VideoItemUI>(row, r => (r.titleText, r.resultText) = (title, result));
        return row;
    });

    /// <summary>
    /// An iterator: nothing after a yield exists until the caller asks for the next value.
    /// </summary>
    private static IEnumerable<float> Build(SceneBuilder b)
    {
        var camera = b.Object("Main Camera");
        camera.Tag = "MainCamera";
        camera.Transform.LocalPosition = Eye;
        b.Add<Camera>(camera, c => { c.NearClip = 0.05f; c.Background = new Color(0.2f, 0.2f, 0.22f); });
        // Comes before the canvas and chooser, since localized or themed components need the
        // language and theme controllers.
        UIServices.Build(b);
        InputRig.Template.Build(b, null);
        var detector = b.Add<VideoModeDetector>(b.Object("Video Mode Detector"));
        yield return 0.4f;

        var canvas = b.WorldCanvas("Video Recognizer", CanvasSize);
        canvas.Transform.LocalPosition = Eye + new Vector3(0, 0, 1.2f);
        b.Add<Image>(b.Fill("Background", canvas.Transform), i => i.Color = new Color(0.08f, 0.08f, 0.1f));
        var path = b.Label("Path", canvas.Transform, fontSize: 20, size: new Vector2(560, 40));
        path.RectTransform.AnchoredPosition = new Vector2(-100, 260);
        path.Color = Color.White;
        var folder = TextButton(b, canvas, "Select Folder", "Folder...", new Vector2(280, 260));
        var start = TextButton(b, canvas, "Recognize", "Start", new Vector2(280, 210));
        var list = b.Panel("Rows", canvas.Transform, new Vector2(760, 480), new Vector2(0, -40));
        // Without forced expansion rows keep their 36 units; with 4 between them, twelve take 476
        // of the panel's 480.
        b.Add<VerticalLayoutGroup>(list, g => (g.Spacing, g.ChildForceExpandHeight) = (4, false));
        var view = b.Add<RecognizeResultsView>(list, v => (v.targetRect, v.rowTemplate) = (list.RectTransform, Row));
        var chooser = b.Instantiate(SelectFileDialogTemplate.Template).Get<SelectFileDialog>()!;
        // 0.1 nearer the eye than the canvas, so the dialog opens in front of it.
        chooser.Transform.LocalPosition = Eye + new Vector3(0, 0, 1.1f);
        // The window skips missing references silently, so one left out here shows up only as an
        // empty path, no rows or a dead button.
        var window = b.Add<VideoRecognizerUIWindow>(canvas, w => (w.pathText, w.resultsView, w.detector, w.fileDialog) = (path, view, detector, chooser));
        folder.OnClick.AddListener(window.OnSelectFolderClickHandler);
        start.OnClick.AddListener(window.OnRecognizeClickHandler);
        yield return 1f;
    }

    private static Button TextButton(SceneBuilder b, SceneObject canvas, string name, string text, Vector2 position)
    {
        var o = b.Panel(name, canvas.Transform, new Vector2(180, 40), position);
        // The same image is the button's background and its target graphic.
        var back = b.Add<Image>(o, i => i.Color = new Color(0.25f, 0.3f, 0.45f));
        var label = b.Label("Label", o.Transform, text, 20, TextAnchor.MiddleCenter);
        label.Color = Color.White;
        return b.Add<Button>(o, x => x.TargetGraphic = back);
    }
}
