/*
 * Clicks a dialog button the way a desktop user does, from mouse position to callback. The test
 * builds a camera, the input rig, the dialog and a hub, opens a two-button warning, projects the
 * chosen button onto the screen and feeds mouse events through the scripted input. World steps
 * carry the input to the scene, so they must follow each change of it.
 */
using System.Numerics;
using Stage.Core;
using Stage.Hosting;
using Stage.Input;
using Stage.Rendering;
using TestSupport;
using Veyra.Composition;
using Veyra.Input;
using Veyra.Session;
using Veyra.Shell;
using Icon = Veyra.Shell.WarningDialogUIWindow.Icon;
using WarningType = Veyra.Session.UIController.WarningType;

namespace Veyra.Tests.Session;

/// <summary>The modal dialog in front of the viewer, clicked with the mouse ray as on the desktop.</summary>
public sealed class DialogClickTests : IDisposable
{
    readonly ScriptedInput input = new();
    readonly World world;

    public DialogClickTests() => world = TestWorld.Create(new() { LogFile = "", Input = input, Width = 800, Height = 600 });

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData(false, "yes")]
    [InlineData(true, "no")]
    public void A_button_clicked_through_the_mouse_ray_closes_the_dialog_and_runs_its_action(bool second, string expected)
    {
        var camera = new SceneObject("Camera") { Tag = "MainCamera" };
        camera.Add<Camera>();
        SceneObject.Instantiate(InputRig.Template);
        var dialog = SceneObject.Instantiate(WarningDialogUIWindow.Template).Get<WarningDialogUIWindow>()!;
        dialog.Transform.LocalPosition = new Vector3(0, 0, MainScene.DialogDistance);
        var hubObject = new SceneObject("UI");
        // The hub's object stays off until its dialog is assigned, so the hub first becomes active
        // with the field set.
        hubObject.SetActive(false);
        var hub = hubObject.Add<UIController>();
        hub.warningDialog = dialog;
        hubObject.SetActive(true);
        var ran = new List<string>();
        hub.ShowWarning(WarningType.ContinueFrom, "0:00:10", () => ran.Add("yes"), () => ran.Add("no"), Icon.Default);
        world.RunFrames(5);

        var button = dialog.Transform.Find(second ? "Content/Buttons/Second Button" : "Content/Buttons/Active Button")!.Object;
        // The pointer target comes from the button's world position as the main camera sees it, so
        // the click follows the layout and needs no fixed pixel coordinates.
        var at = Camera.Main!.WorldToScreenPoint(button.Transform.Position);
        input.MoveMouse(new Vector2(at.X, at.Y));
        // Move, press and release each get a frame of their own; without the steps between them
        // the press and release would fall into one frame.
        world.Step();
        input.Press(KeyCode.Mouse0);
        world.Step();
        input.Release(KeyCode.Mouse0);
        world.Step();

        Assert.Equal([expected], ran);
        Assert.False(dialog.IsOpen);
    }
}
