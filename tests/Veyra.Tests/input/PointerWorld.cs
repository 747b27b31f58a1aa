/*
 * Sets up the scene that the mouse pointer tests run in and records what its elements receive.
 * PointerWorld builds the rig first, then a panel with three elements, and gives each a
 * PointerRecorder that writes to the shared Calls list. A test aims in canvas units or pixels,
 * calls Step to run the frame that sees the move, and then reads Calls, Clicks or the button's
 * tint. Construction ends with the mouse resting on the button and Calls empty.
 */
using System.Numerics;
using Stage.Core;
using Stage.Input;
using Stage.Mathematics;
using Stage.Rendering;
using Stage.UI;
using Stage.UI.Events;
using Stage.UI.Widgets;
using Veyra.Input;
using Veyra.Platform;

namespace Veyra.Tests.Input;

/// <summary>Records every pointer event an object gets, as "name.event".</summary>
internal sealed class PointerRecorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler, ISelectHandler, IDeselectHandler
{
    /// <summary>
    /// Several recorders may share one list, which keeps the order of events across objects. While
    /// it is null, events are dropped.
    /// </summary>
    public List<string>? Log;
    private void Add(string e) => Log?.Add($"{Object.Name}.{e}");
    public void OnPointerEnter(PointerEventData d) => Add("enter");
    public void OnPointerExit(PointerEventData d) => Add("exit");
    public void OnPointerDown(PointerEventData d) => Add("down");
    public void OnPointerUp(PointerEventData d) => Add("up");
    public void OnPointerClick(PointerEventData d) => Add("click");
    public void OnBeginDrag(PointerEventData d) => Add("begin-drag");
    /// <summary>
    /// A held drag can report in frame after frame, so a repeat right after the same object's
    /// "drag" is left out. The expected lists then do not depend on the number of frames.
    /// </summary>
    public void OnDrag(PointerEventData d) { if (Log is { Count: > 0 } l && l[^1] == $"{Object.Name}.drag") return; Add("drag"); }
    public void OnEndDrag(PointerEventData d) => Add("end-drag");
    public void OnDrop(PointerEventData d) => Add("drop");
    public void OnScroll(PointerEventData d) => Add("scroll");
    public void OnSelect(BaseEventData d) => Add("select");
    public void OnDeselect(BaseEventData d) => Add("deselect");
}

/// <summary>
/// The input rig with a world panel 2 m straight ahead of the viewer: a background, a button in its middle and
/// a second element to its right; the mouse laser is aimed by moving the mouse in window pixels.
/// </summary>
internal sealed class PointerWorld : IDisposable
{
    public const float Distance = 2;
    public readonly InputTestWorld W;
    public readonly Canvas Canvas;
    public readonly SceneObject Background, ButtonObject, Other;
    public readonly Button Button;
    public readonly List<string> Calls = [];
    public int Clicks;

    /// <summary>
    /// The window size decides how many pixels make a degree, and the turn steps in PointerTests
    /// rely on the default one.
    /// </summary>
    public PointerWorld(DesktopPlatform? platform = null, IRenderBackend? backend = null, int width = 320, int height = 240, bool dwell = false)
    {
        W = new InputTestWorld(platform, backend: backend, width: width, height: height);
        // Written before the rig is built, so that the dwell setting is in place when the pointer
        // starts.
        if (dwell) Stage.Services.Prefs.SetInt(GazePointer.GazeKey, 1);
        W.WithRig();
        var c = SceneObject.CreateUI("Panel");
        c.RectTransform.SizeDelta = new Vector2(600, 400);
        // One canvas unit is 2 mm: the panel is 1.2 by 0.8 m and the button 0.32 by 0.16 m.
        c.Transform.LocalScale = new Vector3(0.002f);
        c.Transform.Position = new Vector3(0, 0, Distance);
        Canvas = c.Add<Canvas>();
        c.Add<GraphicRaycaster>();
        Background = Element("Background", c.Transform, Vector2.Zero, new Vector2(600, 400), new Color(0.15f, 0.15f, 0.2f));
        // The image is white so that the tint shows as it is: the normal 0.1, 0.2, 0.8 appears as
        // about 26, 51, 204 on screen.
        ButtonObject = Element("Button", c.Transform, Vector2.Zero, new Vector2(160, 80), Color.White);
        ButtonObject.Tag = InputRig.SelectionTag;
        Button = ButtonObject.Add<Button>();
        Button.TargetGraphic = ButtonObject.Get<Image>();
        // The selected colour equals the normal one, so a clicked button looks normal again once
        // the pointer leaves. Without a fade the tint can be checked after one frame.
        Button.Colors = ColorBlock.Default with
        {
            NormalColor = new Color(0.1f, 0.2f, 0.8f), HighlightedColor = new Color(1, 0.85f, 0.1f), SelectedColor = new Color(0.1f, 0.2f, 0.8f),
            PressedColor = new Color(1, 0.5f, 0), FadeDuration = 0,
        };
        Button.OnClick.AddListener(() => Clicks++);
        Other = Element("Other", c.Transform, new Vector2(220, 0), new Vector2(100, 80), new Color(0.3f, 0.6f, 0.3f));
        foreach (var o in new[] { Background, ButtonObject, Other }) o.Add<PointerRecorder>().Log = Calls;
        Aim(Vector3.Zero);
        W.World.RunFrames(2);
        Calls.Clear();
    }

    private static SceneObject Element(string name, Transform parent, Vector2 at, Vector2 size, Color color)
    {
        var o = SceneObject.CreateUI(name);
        // The local values are kept on parenting, so sizes and positions are in canvas units and
        // take the panel's scale.
        o.Transform.SetParent(parent, false);
        o.RectTransform.SizeDelta = size;
        o.RectTransform.AnchoredPosition = at;
        o.Add<Image>().Color = color;
        return o;
    }

    public RayInputModule Module => Scenes.FindFirst<RayInputModule>()!;
    public InputController Owner => Scenes.FindFirst<InputController>()!;
    public GazePointer Pointer => GazePointer.instance!;

    /// <summary>The mouse over a point of the panel, in canvas units from its centre.</summary>
    public Vector2 ScreenOf(Vector2 canvasPoint)
    {
        // The point (220, 0) becomes (0.44, 0, 2) in the world, and the main camera turns that
        // into pixels. The result holds for the camera's pose at the time of the call, so aim
        // again after moving the head.
        var world = Canvas.Transform.TransformPoint(new Vector3(canvasPoint, 0));
        var s = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Puts the mouse over a point of the panel (canvas units from its centre); the next frame sees it.</summary>
    public void Aim(Vector3 canvasPoint) => W.Input.MoveMouse(ScreenOf(new Vector2(canvasPoint.X, canvasPoint.Y)));
    public void AimPixels(Vector2 pixels) => W.Input.MoveMouse(pixels);

    /// <summary>
    /// Runs one frame with the scripted input, if there is any. The mouse position and held buttons
    /// carry over from earlier frames.
    /// </summary>
    public void Step(Action<ScriptedInput>? script = null) => W.Frame(script);

    public void Dispose() => W.Dispose();
}
