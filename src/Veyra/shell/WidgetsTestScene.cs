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
using Veyra.UI.Binding.Components;
using Veyra.UI.L10n;
using Veyra.UI.Theme;
using Veyra.UI.Widgets;

namespace Veyra.Shell;

/// <summary>
/// A themed settings panel on its sphere in front of the viewer: a title, a pill toggle, a themed toggle and an
/// OK button, all localized, beside the language chooser, whose rows switch the language.
/// </summary>
public static class WidgetsTestScene
{
    public const string Name = "widgets_test";

    /// <summary>The canvas size in canvas units (1 mm each).</summary>
    public static readonly Vector2 CanvasSize = new(600, 400);

    /// <summary>The viewer's eye height.</summary>
    public static readonly Vector3 Eye = new(0, 1.6f, 0);

    public static SceneDefinition Definition => new(Name, 901, Build);

    /// <summary>A row of the chooser: the language's name on a background that shows the selection.</summary>
    public static readonly ObjectTemplate LanguageRow = UIBuild.RowTemplate<ListElementBehaviourContext>("Language", 40, (b, view) =>
    {
        b.Add<Image>(view.Object);
        b.Bind<DoubleThemeColorBoolBinding>(view.Object, view, ListElementContext.SelectedId, d =>
            (d.m_normalThemeColorId, d.m_invertThemeColorId) = (ColorTheme.ColorId.Selection, ColorTheme.ColorId.ItemBack));
        var button = b.Add<Button>(view.Object);
        button.OnClick.AddListener(view.ButtonClickHandler);
        var title = b.Label("Title", view.Transform, fontSize: 20);
        title.RectTransform.OffsetMin = new Vector2(12, 0);
        b.Bind<TextBinding>(title.Object, view, LanguageButton.TitlePropertyId);
        b.Add<ThemeElement>(title.Object, e => e.text = title);
    });

    private static IEnumerable<float> Build(SceneBuilder b)
    {
        var camera = b.Object("Main Camera");
        camera.Tag = "MainCamera";
        camera.Transform.LocalPosition = Eye;
        b.Add<Camera>(camera, c => { c.NearClip = 0.05f; c.Background = new Color(0.3f, 0.3f, 0.3f); });
        UIServices.Build(b);
        // The pointer of the input rig: the mouse laser clicks, and hands its ray to the panel's drag helper.
        var rig = InputRig.Template.Build(b, null);
        var owner = rig.GetInChildren<InputController>(includeInactive: true)!;
        yield return 0.3f;

        var canvas = b.WorldCanvas("Settings", CanvasSize);
        b.Add<TransformDragHelper>(canvas, h =>
        {
            h.sphereCenter = Eye;
            h.sphereRadius = 0.6f;
            h.lastPositon = Eye;
            h.lastForward = Vector3.UnitZ;
        });
        owner.dragHelpers = [canvas.Get<TransformDragHelper>()!];
        // The background is the drag handle: a press on it picks the panel up at that point, and it follows the mouse ray.
        var handle = b.Fill("Background", canvas.Transform);
        var back = b.Add<Image>(handle);
        b.Add<ThemeElement>(handle, e => e.windowBack = back);
        b.Add<UIDragDropButton>(handle, d => (d.dragHelper, d.dragableImage) = (canvas.Get<TransformDragHelper>(), back));

        var title = b.Label("Title", canvas.Transform, fontSize: 34, size: new Vector2(320, 48));
        title.RectTransform.AnchoredPosition = new Vector2(-120, 160);
        b.Add<LocalazableUIText>(title.Object, t => t.key = "settings.language");
        b.Add<ThemeElement>(title.Object, e => e.text = title);

        var pill = b.Panel("Gaze", canvas.Transform, new Vector2(240, 44), new Vector2(-160, 80));
        var pillBack = b.Add<Image>(b.Fill("Pill", pill.Transform));
        var pillLabel = b.Label("Label", pill.Transform, fontSize: 22, alignment: TextAnchor.MiddleCenter);
        b.Add<ToggleWithPill>(pill, t => (t.label, t.pillBackground, t.bState) = (pillLabel, pillBack, true));

        // The check mark fills the toggle: on, it shows the selection colour behind the selection font.
        var toggleObject = b.Panel("Lights", canvas.Transform, new Vector2(240, 44), new Vector2(-160, 20));
        var toggleBack = b.Add<Image>(toggleObject);
        b.Add<ThemeElement>(toggleObject, e => e.itemBack = toggleBack);
        var check = b.Add<Image>(b.Fill("Check", toggleObject.Transform));
        var toggleLabel = b.Label("Label", toggleObject.Transform, fontSize: 20);
        toggleLabel.RectTransform.OffsetMin = new Vector2(16, 0);
        b.Add<LocalazableUIText>(toggleLabel.Object, t => t.key = "settings.lights");
        var toggle = b.Add<Toggle>(toggleObject, t => { t.Checkmark = check; t.SetIsOnWithoutNotify(true); });
        b.Add<ThemeToggle>(toggleObject, t => (t.toggle, t.text) = (toggle, toggleLabel));

        var ok = b.Panel("OK", canvas.Transform, new Vector2(200, 56), new Vector2(-180, -140));
        var okBack = b.Add<Image>(ok);
        var okLabel = b.Label("Label", ok.Transform, fontSize: 26, alignment: TextAnchor.MiddleCenter);
        b.Add<LocalazableUIText>(okLabel.Object, t => t.key = "common.ok");
        b.Add<ButtonWithProvidedStates>(ok, x => x.TargetGraphic = okBack);
        b.Add<ThemeButtonCustom>(ok, t => t.texts = [okLabel]);
        yield return 0.7f;

        var popup = b.Panel("Languages", canvas.Transform, new Vector2(240, 290), new Vector2(150, 0));
        b.Add<LayoutElement>(popup);
        var chooser = b.Add<LanguageUIWindowContext>(popup, c => c.layout = popup.Get<LayoutElement>());
        var list = b.ListView("Rows", popup.Transform, new Vector2(240, 290), chooser, 0, LanguageRow, spacing: 2);
        chooser.scrollRect = list.Get<ScrollRect>();
        chooser.OnLanguageSelected += (_, key) => LocalizationController.instance?.LoadLocalization(key);
        yield return 1f;
    }
}
