/*
 * Checks every way the navigator changes rooms: what becomes of the lobby, the theater, the fade
 * and the lights, and in which order the changes are announced. The constructor hooks the room
 * event, the keyboard callback and the lights event into one list, so their relative order can be
 * compared as a single string. Each row enters a starting room, clears that list, runs one
 * operation and inspects the rig. The session itself is not started.
 */
using Room = Veyra.Session.Navigator.Room;

using Veyra.Session;

namespace Veyra.Tests.Session;

public sealed class NavigatorTests : IDisposable
{
    readonly SessionRig rig = new(start: false);
    readonly List<string> order = [];

    public NavigatorTests()
    {
        // The room event is static and outlives the rig, so Dispose must remove this handler or
        // later tests would still call it.
        Navigator.OnOpenRoom += Opened;
        rig.Navigator.hideVirtualKeyboard = () => order.Add("keyboard hidden");
        rig.Lights.OnSwitchLightsMode += on => order.Add(on ? "lights on" : "lights off");
    }

    void Opened(Room room) => order.Add($"room {room}");

    public void Dispose()
    {
        Navigator.OnOpenRoom -= Opened;
        rig.Dispose();
    }

    public static TheoryData<string, Room, string, bool, bool, bool?, string> Operations => new()
    {
        // operation, room before, lobby shown (screen, exclusive UI), theater on, fades, lights on (null: unchanged), events in order
        { "OpenLobby", Room.Empty, "lobby 0", false, true, true, "lights on, room Lobby, keyboard hidden" },
        { "OpenLobby", Room.Lobby, "lobby 0", false, false, true, "lights on, room Lobby, keyboard hidden" },
        { "OpenLobby(2)", Room.Lobby, "lobby 2", false, true, true, "lights on, room Lobby, keyboard hidden" },
        { "OpenTheater", Room.Lobby, "no lobby", true, true, false, "lights off, room Theater, keyboard hidden" },
        { "OpenTheaterInplace", Room.Lobby, "lobby 0 without its UI", true, false, false, "lights off, room LobbyAndTheater, keyboard hidden" },
        { "OpenOnlyBrowser", Room.Lobby, "lobby 0 without its UI", false, false, null, "room LobbyAndTheater, keyboard hidden" },
        { "OpenEmptyRoom", Room.Lobby, "no lobby", false, true, null, "room Empty, keyboard hidden" },
    };

    /// <summary>
    /// Only Lobby and Empty can be set up as a starting room; any other value ends in the empty
    /// room, so a row starting elsewhere needs a new branch here.
    /// </summary>
    void Enter(Room room)
    {
        if (room == Room.Lobby) rig.Navigator.OpenLobby(0);
        else rig.Navigator.OpenEmptyRoom();
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public void A_room_change_sets_the_lobby_the_theater_the_fade_and_the_lights_then_announces_it(
        string operation, Room before, string lobby, bool theater, bool fades, bool? lightsOn, string events)
    {
        Enter(before);
        // The lights start opposite to the expected result, so the operation has to switch them: a
        // row expecting true starts with them off. A null row also starts with them off and must
        // leave them so.
        rig.Lights.UseLightsMode(!(lightsOn ?? true), false);
        Stage.Services.Prefs.SetInt(Veyra.Shell.LightsController.LightsKey, 0);
        int fadesBefore = rig.Fade.FadeInCount;
        bool lightsBefore = rig.Lights.bUseLights;
        // Entering the first room and setting the lights add entries too; they are dropped so that
        // only the operation's own events are compared.
        order.Clear();

        switch (operation)
        {
            case "OpenLobby": rig.Navigator.OpenLobby(); break;
            case "OpenLobby(2)": rig.Navigator.OpenLobby(2); break;
            case "OpenTheater": rig.Navigator.OpenTheater(); break;
            case "OpenTheaterInplace": rig.Navigator.OpenTheaterInplace(); break;
            case "OpenOnlyBrowser": rig.Navigator.OpenOnlyBrowser(); break;
            case "OpenEmptyRoom": rig.Navigator.OpenEmptyRoom(); break;
        }

        var exclusive = rig.Lobby.exclusiveUi[0].ActiveSelf;
        // Describes the lobby as the rows do: "no lobby" when its object is off, otherwise the
        // carousel index, with " without its UI" added when the first exclusive element is hidden.
        var shown = !rig.Lobby.Object.ActiveSelf ? "no lobby" : $"lobby {rig.Lobby.carousel!.CurrentIndex}{(exclusive ? "" : " without its UI")}";
        Assert.Equal(lobby, shown);
        Assert.Equal(theater, rig.Theater.Object.ActiveSelf);
        // Fades are counted over the rig's whole life, so only growth since the operation began
        // matters.
        Assert.Equal(fades, rig.Fade.FadeInCount > fadesBefore);
        Assert.Equal(lightsOn ?? lightsBefore, rig.Lights.bUseLights);
        Assert.Equal(events, string.Join(", ", order));
    }

    [Fact]
    public void The_carousel_moves_with_animation_only_when_the_lobby_was_shown()
    {
        var carousel = rig.Lobby.carousel!;
        // Starting from the empty room hides the lobby, so screen 1 must be in place at once; the
        // move to screen 2 happens in view and leaves the carousel busy.
        rig.Navigator.OpenEmptyRoom();
        rig.Navigator.OpenLobby(1);
        Assert.False(carousel.IsBusy);
        Assert.True(carousel.carouselElements[1]!.bShow);
        rig.Navigator.OpenLobby(2);
        Assert.True(carousel.IsBusy);
    }
}
