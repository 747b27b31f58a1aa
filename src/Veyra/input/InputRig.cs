using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;
using Stage.UI;
using Stage.UI.Events;
using Veyra.Input.Desktop;
using Veyra.Input.Pointers;
using Veyra.Platform.Desktop;

namespace Veyra.Input;

/// <summary>
/// The input rig of a scene built in code: the hub with the device factory and its templates for the mouse,
/// keyboard and gamepad, the desktop's device announcer, the pointer (event system, ray input module, ray
/// owner, gaze cursor with its dwell ring and key-event queue), and the viewer's root object tagged "Player"
/// with its recentering and spawner, whose rig is a centre-eye camera turned by the desktop's head driver. The
/// rig is spawned by <see cref="PlayerRecenter.Init"/>, which the session calls once the scene is up. With the
/// rig in a scene every world canvas with a raycaster takes the pointer: the mouse laser, or the view's centre
/// with dwell selection on.
/// </summary>
public static class InputRig
{
    /// <summary>The tag of the viewer's root.</summary>
    public const string PlayerTag = "Player";

    /// <summary>The whole rig under one root: "Input" (hub, factory, announcer) and "Player".</summary>
    public static ObjectTemplate Template => new("Input Rig", Build);

    /// <summary>The device templates the factory makes controllers from.</summary>
    public static DeviceFactory.DeviceTemplate[] DeviceTemplates =>
    [
        Row(InputManager.Device.Mouse, "Mouse", MouseLaser),
        Row(InputManager.Device.Keyboard, "Keyboard", o => o.Add<KeyboardInputController>()),
        Row(InputManager.Device.Gamepad, "Gamepad", o => o.Add<GamepadInputController>()),
    ];

    /// <summary>The viewer's rig: the player component and its centre-eye camera, tagged as the main camera.</summary>
    public static ObjectTemplate PlayerTemplate => new("Desktop Player", (b, parent) =>
    {
        var rig = b.Object("Desktop Player", parent);
        var eye = b.Object("CenterEyeAnchor", rig.Transform);
        eye.Tag = "MainCamera";
        var camera = b.Add<Camera>(eye, c => { c.NearClip = 0.05f; c.FarClip = 200; });
        b.Add<DesktopHeadDriver>(eye);
        // A second camera for a layer drawn alone (off until a focus asks for it), and the head's motion sampler
        // and gesture check, which the headset's scenes bind; nothing on the desktop reports head gestures.
        var back = b.Object("Back Camera", eye.Transform);
        var backCamera = b.Add<Camera>(back, c => { c.NearClip = 0.05f; c.FarClip = 200; c.Enabled = false; });
        b.Add<VRCameraFocus>(eye, f => f.backCamera = backCamera);
        b.Add<HeadMoveInputController>(eye);
        b.Add<HeadInputCanvasController>(eye);
        b.Add<DozadOZPlayer>(rig, p => p.centerEyeCamera = camera);
        return rig;
    });

    /// <summary>The device detection object.</summary>
    public static ObjectTemplate DeviceManagerTemplate => new("Device Manager", (b, parent) =>
    {
        var o = b.Object("Device Manager", parent);
        b.Add<DeviceManager>(o);
        b.Add<HmdUnmountDetector>(o);
        return o;
    });

    private static SceneObject Build(SceneBuilder b, Transform? parent)
    {
        var root = b.Object("Input Rig", parent);
        var input = b.Object("Input", root.Transform);
        b.Add<InputManager>(input);
        b.Add<DeviceFactory>(input, f => f.templates = DeviceTemplates);
        b.Add<DesktopDeviceAnnouncer>(input);
        PointerTemplate.Build(b, root.Transform);
        b.Add<VirtualKeyboardSet>(b.Object("Keyboards", root.Transform));

        var player = b.Object("Player", root.Transform);
        player.Tag = PlayerTag;
        b.Add<PlayerSpawner>(player, s =>
        {
            s.oculusPlayerTemplate = PlayerTemplate;
            s.phoneVrPlayerTemplate = PlayerTemplate;
            s.deviceManagerTemplate = DeviceManagerTemplate;
        });
        b.Add<PlayerRecenter>(player);
        return root;
    }

    /// <summary>The tag patterns of the cursor: what is selectable, what gives the drag look, what hides it.</summary>
    public const string SelectionTag = "SelectableByView", DragTag = "Dragable", HideTag = "HideGaze";

    /// <summary>
    /// The pointer: an event system that keeps running without window focus, the ray input module with the
    /// physics raycaster of the pointer layers, the ray owner, the key-event queue, and the gaze cursor.
    /// </summary>
    public static ObjectTemplate PointerTemplate => new("Pointer", (b, parent) =>
    {
        var o = b.Object("Pointer", parent);
        // The hub's select is the one click; the toolkit's submit would repeat Return and gamepad A on the selected object.
        b.Add<EventSystem>(o, e => (e.IgnoreApplicationFocus, e.SendNavigationEvents) = (true, false));
        var module = b.Add<RayInputModule>(o);
        b.Add<RayPhysicsRaycaster>(o);
        b.Add<EventVirtualKeyboard>(o);
        var cursor = Cursor(b, o.Transform);
        b.Add<InputController>(o, c => (c.gazePointer, c.inputModule) = (cursor, module));
        return o;
    });

    /// <summary>
    /// The cursor: a dot that pulses on a click, the larger drag dot, and the dwell ring, facing the viewer. Its scale
    /// grows with distance, so it keeps its size in view: the dot about 0.7°, the ring 1.5°.
    /// </summary>
    private static GazePointer Cursor(SceneBuilder b, Transform parent)
    {
        var o = b.Object("GazePointer", parent);
        var canvasObject = b.Object<RectTransform>("Cursor", o.Transform);
        var rect = canvasObject.RectTransform;
        rect.SizeDelta = new Vector2(100, 100);
        rect.LocalScale = new Vector3(0.01f);
        rect.LocalPosition = new Vector3(0, 0, -0.5f);        // just in front of the surface it sits on
        b.Add<Canvas>(canvasObject, c => (c.Mode, c.RenderScale) = (CanvasMode.World, 2));
        var group = b.Add<CanvasGroup>(canvasObject, g => g.BlocksRaycasts = false);
        var disc = MakeDisc();
        var dot = Disc(b, "Reticle", rect, 40, ImageType.Simple, disc);
        b.Add<AnimatedGazeReticle>(dot.Object, r => (r.targetImage, r.normalColor, r.pulseColor) = (dot, new Color(1, 1, 1, 0.8f), Color.White));
        var drag = Disc(b, "Drag", rect, 56, ImageType.Simple, disc);
        drag.Enabled = false;
        var ring = b.Object<RectTransform>("Ring", rect);
        ring.RectTransform.SizeDelta = new Vector2(90, 90);
        var back = Disc(b, "Back", ring.RectTransform, 90, ImageType.Simple, disc);
        var fill = Disc(b, "Fill", ring.RectTransform, 90, ImageType.Filled, disc);
        var selector = b.Add<RadialSelectorUI>(ring, r => (r.fillImage, r.backImage) = (fill, back));
        return b.Add<GazePointer>(o, g =>
        {
            (g.radialSelectorUI, g.defaultGaze, g.dragGaze, g.canvasGroup) = (selector, dot, drag, group);
            (g.selectionTag, g.dragTag, g.hideTag, g.hidePointerTag) = (SelectionTag, DragTag, HideTag, HideTag);
        });
    }

    private static Image Disc(SceneBuilder b, string name, Transform parent, float size, ImageType type, Sprite sprite)
    {
        var o = b.Object<RectTransform>(name, parent);
        o.RectTransform.SizeDelta = new Vector2(size, size);
        return b.Add<Image>(o, i =>
        {
            i.Sprite = sprite;
            i.RaycastTarget = false;
            i.Type = type;
            i.Fill = FillMethod.Radial360;
        });
    }

    private static Sprite MakeDisc()
    {
        const int n = 64;
        var t = new Texture2D(n, n) { Name = "cursor disc" };
        var px = t.RawData;
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                var r = new Vector2(x + 0.5f - n / 2f, y + 0.5f - n / 2f).Length() / (n / 2f);
                var i = (y * n + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(255 * Mathx.Clamp01((1 - r) * n / 2));
            }
        t.Apply();
        return Sprite.Create(t, new Rect(0, 0, n, n), new Vector2(0.5f, 0.5f));
    }

    // On the desktop the mouse is the laser: its controller's transform is the ray through the cursor, and
    // the beam starts a little below and to the right of the eye, where a hand would hold it.
    private static void MouseLaser(SceneBuilder b, SceneObject o)
    {
        b.Add<MouseInputController>(o, c => c.canUseLaser = true);
        b.Add<DesktopMouseRay>(o);
        var origin = b.Object("Laser", o.Transform);
        origin.Transform.LocalPosition = new Vector3(0.12f, -0.15f, 0.1f);
        var laser = b.Add<NewLaserPointer>(origin);
        o.Get<MouseInputController>()!.laserPointer = laser;
    }

    private static DeviceFactory.DeviceTemplate Row(InputManager.Device device, string name, Action<SceneObject> add) =>
        Row(device, name, (_, o) => add(o));

    private static DeviceFactory.DeviceTemplate Row(InputManager.Device device, string name, Action<SceneBuilder, SceneObject> add) => new()
    {
        deviceType = device,
        deviceTemplate = new ObjectTemplate(name, (b, parent) =>
        {
            var o = b.Object(name, parent);
            add(b, o);
            return o;
        }),
    };
}
