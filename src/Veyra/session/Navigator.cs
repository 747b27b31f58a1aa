using Stage.Core;
using Stage.Rendering;
using Veyra.Platform.Desktop;
using Veyra.Core.Util;
using Veyra.Shell;
using TheaterComponent = Veyra.Playback.Cinema.Theater;

namespace Veyra.Session;

/// <summary>
/// Switches the viewer between the rooms: turns the lobby and the theater on and off, sets the room lights,
/// fades the view in, hides the virtual keyboard and announces every change through <see cref="OnOpenRoom"/>.
/// </summary>
public class Navigator : Behaviour, Veyra.Input.INavigator
{
    /// <summary>The rooms.</summary>
    public enum Room { None = 0, Empty = 1, Lobby = 2, Theater = 3, LobbyAndTheater = 4 }

    // The room and its listeners of one world.
    private sealed class Rooms
    {
        public Room Current;
        public Action<Room>? Opened;
    }

    /// <summary>Raised after every room change of the current world with the new room.</summary>
    public static event Action<Room>? OnOpenRoom
    {
        add => WorldState.Of<Rooms>().Opened += value;
        remove => WorldState.Of<Rooms>().Opened -= value;
    }

    /// <summary>The room the current world shows; None until the first change (and outside a world).</summary>
    public static Room currentRoom => WorldState.Find<Rooms>()?.Current ?? Room.None;

    public Lobby? lobby;
    public TheaterComponent? theater;
    public LightsController? lightsController;
    /// <summary>Hides the virtual keyboard (and drops the browser's key focus); wired by the keyboard's owner.</summary>
    public Action? hideVirtualKeyboard;
    ScreenFade? fader;

    protected override void OnFirstFrame() => Block();

    /// <summary>Lobby on its current screen; fades only when coming from another room.</summary>
    public void OpenLobby()
    {
        lobby?.Activate();
        if (currentRoom is not (Room.Lobby or Room.LobbyAndTheater)) Fade();
        lightsController?.UseLightsMode(true, false);
        Changed(Room.Lobby);
    }

    /// <summary>Lobby on that carousel screen.</summary>
    public void OpenLobby(int screen)
    {
        lobby?.Activate(screen);
        Fade();
        lightsController?.UseLightsMode(true, false);
        Changed(Room.Lobby);
    }

    /// <summary>The theater alone, with the stored lights setting.</summary>
    public void OpenTheater()
    {
        lobby?.Deactivate();
        theater?.Activate();
        Fade();
        lightsController?.LoadSettings();
        Changed(Room.Theater);
    }

    /// <summary>The theater beside the lobby (a browser's video shown in place), lights off.</summary>
    public void OpenTheaterInplace()
    {
        lobby?.SetExclusiveUiEnabled(false);
        theater?.Activate();
        lightsController?.UseLightsMode(false, false);
        Changed(Room.LobbyAndTheater);
    }

    /// <summary>The browser alone: the lobby without its exclusive UI, no theater.</summary>
    public void OpenOnlyBrowser()
    {
        lobby?.SetExclusiveUiEnabled(false);
        theater?.Deactivate();
        Changed(Room.LobbyAndTheater);
    }

    /// <summary>Neither lobby nor theater: the room for dialogs and imports.</summary>
    public void OpenEmptyRoom()
    {
        lobby?.Deactivate();
        theater?.Deactivate();
        Fade();
        Changed(Room.Empty);
    }

    /// <summary>Covers the view with the fade colour until the next fade in.</summary>
    public void Block()
    {
        fader ??= FindFader();
        fader?.Block();
    }

    public int GetLastScreen() => lobby?.GetLastScreen() ?? 0;

    /// <summary>
    /// The screen fade on the centre-eye camera of the viewer's rig (the main camera where there is no rig); the
    /// desktop's stand-in for the headset integration's fade is put there on first use. None without a camera.
    /// </summary>
    public ScreenFade? FindFader()
    {
        var camera = Veyra.Input.DozadOZPlayer.instance?.centerEyeCamera ?? Camera.Main;
        if (camera == null) return null;
        return camera.Get<ScreenFade>() ?? ScreenFade.AddTo(camera.Object);
    }

    void Fade()
    {
        fader ??= FindFader();
        fader?.FadeIn();
    }

    void Changed(Room room)
    {
        var rooms = WorldState.Of<Rooms>();
        rooms.Current = room;
        rooms.Opened?.Invoke(room);
        hideVirtualKeyboard?.Invoke();
    }
}
