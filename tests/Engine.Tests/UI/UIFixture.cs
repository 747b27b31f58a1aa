using System.Numerics;
using Stage.Core;
using Stage.Hosting;
using Stage.Mathematics;
using Stage.UI;
using Stage.UI.Events;
using Stage.UI.Typography;

namespace Stage.Tests.UI;

/// <summary>A pointer module driven by a scripted world ray and button, as ray-based modules are.</summary>
public sealed class ScriptedRayModule : PointerInputModule
{
    private bool wasDown;
    public Ray Ray = new(Vector3.Zero, -Vector3.UnitZ);
    public bool Down;
    public Vector2 Scroll;
    /// <summary>One submit press, taken by the next frame.</summary>
    public bool Submit;

    protected override bool GetSubmitInput()
    {
        var s = Submit;
        Submit = false;
        return s;
    }

    public PointerEventData? Data => GetLastPointerEventData(MouseLeftId);

    public override void Process()
    {
        ProcessSelectionAndNavigation();
        GetPointerData(MouseLeftId, out var d, create: true);
        d.WorldRay = Ray;
        d.ScrollDelta = Scroll;
        d.Button = InputButton.Left;
        RaycastPointer(d);
        var old = d.Position;
        if (d.PointerCurrentRaycast.IsValid) d.Position = d.PointerCurrentRaycast.ScreenPosition;
        d.Delta = d.Position - old;
        var state = Down && !wasDown ? FramePressState.Pressed : !Down && wasDown ? FramePressState.Released : FramePressState.NotChanged;
        wasDown = Down;
        ProcessMouseEvent(d, state);
    }
}

/// <summary>A world with an event system, a scripted ray module and one world canvas 2 m ahead (400x300 units of 1 cm).</summary>
public sealed class UIFixture : IDisposable
{
    public readonly World World = TestWorld.Create();
    public readonly ScriptedRayModule Module;
    public readonly Canvas Canvas;

    public UIFixture(CanvasShape shape = CanvasShape.Flat, float curve = 90)
    {
        var es = new SceneObject("EventSystem");
        es.Add<EventSystem>();
        Module = es.Add<ScriptedRayModule>();
        var c = SceneObject.CreateUI("Canvas");
        c.RectTransform.SizeDelta = new Vector2(400, 300);
        c.Transform.LocalScale = new Vector3(0.01f);
        c.Transform.Position = new Vector3(0, 0, 2);
        Canvas = c.Add<Canvas>();
        Canvas.Shape = shape;
        Canvas.CurveAngleDeg = curve;
        c.Add<GraphicRaycaster>();
    }

    private static readonly Lazy<Font> ownFont = new(() => Font.Load("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf")!);

    /// <summary>
    /// DejaVu Sans apart from the shared default font, for tests that count redraws: the default font grows whenever a
    /// test running beside them asks for a new character, and every text laid out with it is then drawn again.
    /// </summary>
    public static Font OwnFont => ownFont.Value;

    /// <summary>A UI object under a parent, placed by its centre at a canvas-space offset from the parent's centre.</summary>
    public static SceneObject UI(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var o = SceneObject.CreateUI(name, parent);
        o.RectTransform.AnchoredPosition = position;
        o.RectTransform.SizeDelta = size;
        return o;
    }

    /// <summary>Aims the ray from the origin at a canvas point (canvas units from the bottom-left).</summary>
    public void AimAt(Vector2 canvasPoint)
    {
        var world = Canvas.Transform.TransformPoint(Canvas.CanvasPointToSurface(canvasPoint));
        Module.Ray = new Ray(Vector3.Zero, world);
    }

    public void AimAway() => Module.Ray = new Ray(Vector3.Zero, -Vector3.UnitZ);

    public void Step(int frames = 1) => World.RunFrames(frames);

    public void Dispose() => World.Dispose();
}
