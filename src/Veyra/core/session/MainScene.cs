using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;
using Veyra.Input;
using Veyra.Platform.Desktop;
using Veyra.Playback.Cinema;
using Veyra.Shell;
using TheaterComponent = Veyra.Playback.Cinema.Theater;

namespace Veyra.Core.Session;

/// <summary>
/// The main scene "main_vr": the input rig with the viewer's player, the pointer, the room view with the lights,
/// the lobby, the theater with the room screen, the navigator and the dialog hub with the modal dialog.
/// </summary>
public static class MainScene
{
    public const int BuildIndex = 2;
    /// <summary>Distance of the modal dialog from the viewer.</summary>
    public const float DialogDistance = 1.0f;

    public static SceneDefinition Definition => new(BaseSessionController.MainSceneName, BuildIndex, Build);

    private static IEnumerable<float> Build(SceneBuilder b)
    {
        // The input rig with the pointer and the mouse laser; the viewer's player (its centre-eye camera is the main
        // camera) is spawned when the session starts.
        b.Instantiate(InputRig.Template);
        yield return 0.2f;

        // The room of the colour theme is loaded by the room view; the lights show or hide it.
        var roomView = b.Add<RoomViewController>(b.Object("Room View"));
        yield return 0.4f;

        var lobby = b.Instantiate(Lobby.Template).Get<Lobby>()!;
        var theaterRoot = b.Instantiate(TheaterScreen.Template);
        var theater = theaterRoot.Get<TheaterComponent>()!;
        theaterRoot.SetActive(false);
        var lights = b.Add<LightsController>(b.Object("Lights"), l => (l.displayController, l.roomView) = (theater.displayController, roomView));
        yield return 0.8f;

        b.Add<Navigator>(b.Object("Navigator"), n => (n.lobby, n.theater, n.lightsController) = (lobby, theater, lights));
        var dialog = b.Instantiate(WarningDialogUIWindow.Template).Get<WarningDialogUIWindow>()!;
        dialog.Transform.LocalPosition = new Vector3(0, 0, DialogDistance);
        var ui = b.Add<UIController>(b.Object("UI"), u => u.warningDialog = dialog);
        lobby.carousel!.uiController = ui;
        yield return 1f;
    }
}
