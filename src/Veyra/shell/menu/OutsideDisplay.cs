using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;
using Stage.UI;
using Stage.UI.Layout;
using Stage.UI.Typography;
using Veyra.UI.Binding;
using Veyra.UI.L10n;

namespace Veyra.Shell.Menu;

/// <summary>
/// The picture the app gives to the outside (screenshots of error reports): the headset's own view, unless
/// the display camera is in front of the main camera; then that camera's picture, which private mode fills
/// with its blocking canvas. The window is the headset's view and never shows this camera. Its camera stays
/// disabled and draws only when a picture is taken.
/// </summary>
public sealed class OutsideDisplay : Behaviour
{
    public Camera? displayCamera;
    RenderTexture? target;

    /// <summary>Whether the display camera draws over the main camera's picture.</summary>
    public bool IsInFront => displayCamera != null && displayCamera.Depth > (Camera.Main?.Depth ?? 0);

    /// <summary>The display camera's picture at the screen's size, or none while it is behind the main camera.</summary>
    public Texture2D? Capture()
    {
        if (!IsInFront) return null;
        var camera = displayCamera!;
        if (target is null || target.Width != Screen.Width || target.Height != Screen.Height)
        {
            target?.Destroy();
            target = new RenderTexture(Screen.Width, Screen.Height);
        }
        camera.TargetTexture = target;
        camera.Enabled = true;
        camera.Render();
        camera.Enabled = false;
        return target.ReadPixels();
    }

    protected override void OnDestroyed() => target?.Destroy();

    /// <summary>
    /// The display camera with the blocking canvas before it, far below the rooms where the viewer's camera
    /// never looks, and the private mode switch over both.
    /// </summary>
    public static ObjectTemplate Template => new("Outside Display", (b, parent) =>
    {
        var root = b.Object("Outside Display", parent);
        root.Transform.LocalPosition = new Vector3(0, -1000, 0);
        var cameraObject = b.Object("Display Camera", root.Transform);
        var camera = b.Add<Camera>(cameraObject, c =>
        {
            c.Background = new Color(0.02f, 0.02f, 0.03f);
            c.Depth = -1;
            c.FarClip = 10;
        });
        camera.Enabled = false;
        var canvasObject = b.WorldCanvas("Block Canvas", new Vector2(1600, 900), 0.002f, root.Transform);
        canvasObject.Transform.LocalPosition = new Vector3(0, 0, 1);
        var canvas = canvasObject.Get<Canvas>()!;
        b.Add<Image>(canvasObject, i => i.Color = new Color(0.05f, 0.06f, 0.09f));
        var label = b.Label("Text", canvasObject.Transform, "", 72, TextAnchor.MiddleCenter);
        b.Add<LocalazableUIText>(label.Object, t => t.key = "privatemode.block");
        canvas.Enabled = false;
        b.Add<OutsideDisplay>(root, d => d.displayCamera = camera);
        b.Add<PrivateModeController>(root, p => (p.displayCamera, p.blockCanvas) = (camera, canvas));
        return root;
    });
}
