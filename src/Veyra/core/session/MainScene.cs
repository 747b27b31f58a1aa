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
/// The main scene "main_vr": the input rig with the viewer's player, the pointer, the room with its lights,
/// the lobby with the browser, the theater with the room screen, the navigator and the dialog hub with the modal dialog.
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

        // The viewer's head is at the origin, where the screens are centred: the floor lies below the flat screen's lower edge.
        var room = b.Object("Room");
        room.Transform.LocalPosition = new Vector3(0, 4, 0);
        b.Add<MeshFilter>(room, f => f.SharedMesh = Primitives.Box(new Vector3(40, 20, 40), insideOut: true));
        b.Add<MeshRenderer>(room, r => r.SharedMaterial = new Material(BuiltinShaders.Lit) { Name = "Room", Color = new Color(0.45f, 0.47f, 0.52f) });
        var lightObject = b.Object("Room Light");
        lightObject.Transform.LocalPosition = new Vector3(0, 10, 2);
        var light = b.Add<Light>(lightObject, l => { l.Color = new Color(1f, 0.9f, 0.75f); l.Intensity = 1.2f; l.Range = 40; });
        var lights = b.Add<LightsController>(b.Object("Lights"), l => l.lights = [light]);
        yield return 0.4f;

        var lobby = b.Instantiate(Lobby.Template).Get<Lobby>()!;
        var theaterRoot = b.Instantiate(TheaterScreen.Template);
        var theater = theaterRoot.Get<TheaterComponent>()!;
        theaterRoot.SetActive(false);
        // The browser shows with the lobby: the site launcher opens its first site when the lobby is first shown.
        Veyra.Browser.Toolbar.BrowserScreen.Build(b, lobby.Transform, theater);
        yield return 0.8f;

        b.Add<Navigator>(b.Object("Navigator"), n => (n.lobby, n.theater, n.lightsController) = (lobby, theater, lights));
        var dialog = b.Instantiate(WarningDialogUIWindow.Template).Get<WarningDialogUIWindow>()!;
        dialog.Transform.LocalPosition = new Vector3(0, 0, DialogDistance);
        b.Add<UIController>(b.Object("UI"), u => u.warningDialog = dialog);
        yield return 1f;
    }
}
