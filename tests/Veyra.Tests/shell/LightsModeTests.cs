/*
 * Checks which lights mode follows from rooms, display types, toggle clicks and the first-start
 * dialog, and what is then found under LightsController.LightsKey in Prefs. The events are sent
 * through a SessionRig's navigator, theater and lights controller, and a LightsToggleUI built on
 * the same controller must end in the same state. The stored value is 1 for on and 0 for off;
 * reading with a default of -1 tells a missing key from both.
 */
using Stage.Core;
using Stage.Services;
using Veyra.Playback.Display;
using Veyra.Shell;
using Veyra.Tests.Session;

namespace Veyra.Tests.Shell;

/// <summary>The lights mode after each event, and where the event stores it.</summary>
public sealed class LightsModeTests : IDisposable
{
    readonly SessionRig rig = new(start: false);

    public void Dispose() => rig.Dispose();

    LightsToggleUI Toggle()
    {
        var o = new SceneObject("Lights Toggle");
        // The controller is assigned while the object is inactive, so the toggle already has it
        // when it is enabled.
        o.SetActive(false);
        var toggle = o.Add<LightsToggleUI>();
        toggle.lightsController = rig.Lights;
        o.SetActive(true);
        return toggle;
    }

    void Display(DisplayType type)
    {
        // The screen starts without a type, and setting the type it has changes nothing: step through another one.
        rig.Theater.displayController!.SetDisplayType(type == DisplayType.Flat ? DisplayType.D360 : DisplayType.Flat);
        rig.Lights.UseLightsMode(!rig.Lights.bUseLights, false);
        rig.Theater.displayController.SetDisplayType(type);
    }

    // stored before (1 on, 0 off), event, mode afterwards, stored afterwards
    public static TheoryData<int, string, bool, int> Events => new()
    {
        { 1, "start of the scene", false, 1 },
        { 0, "lobby opened", true, 0 },
        { 1, "theater opened", true, 1 },
        { 0, "theater opened", false, 0 },
        { 1, "video opened in front of the lobby", false, 1 },
        { 1, "display Flat", true, 1 },
        { 0, "display Curved", false, 0 },
        { 1, "display Curved", true, 1 },
        { 1, "display D180", false, 1 },
        { 1, "display D360", false, 1 },
        { 1, "display Sphere", false, 1 },
        { 1, "display Fisheye", false, 1 },
        { 1, "display None", false, 1 },
        { 1, "lights toggle clicked", false, 0 },
        { 0, "lights toggle clicked", true, 1 },
        { 0, "SwitchLightsMode", true, 1 },
        { 1, "first-start dialog created", false, 0 },
        { 0, "first-start dialog closed", true, 1 },
    };

    /// <summary>
    /// The mode need not match the stored value: the lobby lights up with 0 stored, and D180 is
    /// dark with 1 stored. Opening the theater and the Flat or Curved display follow the stored
    /// value.
    /// </summary>
    [Theory]
    [MemberData(nameof(Events))]
    public void Each_event_sets_its_mode_and_only_the_user_and_the_first_start_dialog_store_it(int stored, string what, bool on, int storedAfter)
    {
        // Written before the event, because some events read the preference to choose their mode.
        Prefs.SetInt(LightsController.LightsKey, stored);
        // Created before the mode is changed, so the toggle has to follow the event and not just
        // read the result when it is enabled.
        var toggle = Toggle();
        // Start from the opposite of the expected mode, so that the event has to set it.
        if (what != "start of the scene") rig.Lights.bUseLights = !on;
        if (what.StartsWith("display ", StringComparison.Ordinal))
        {
            Display(Enum.Parse<DisplayType>(what["display ".Length..]));
            Prefs.SetInt(LightsController.LightsKey, stored);
        }

        // "start of the scene" and the display cases match no label: the first checks the
        // untouched state, and the others have already run above.
        switch (what)
        {
            case "lobby opened": rig.Navigator.OpenLobby(); break;
            case "theater opened": rig.Navigator.OpenTheater(); break;
            // The lobby turns the lights on, so the dark result has to come from opening the
            // theater in place.
            case "video opened in front of the lobby": rig.Navigator.OpenLobby(); rig.Navigator.OpenTheaterInplace(); break;
            case "lights toggle clicked": toggle.OnClickHandler(); break;
            case "SwitchLightsMode": rig.Lights.SwitchLightsMode(); break;
            // What the phone viewer's first-start dialog asks of the lights when it opens and when it closes.
            case "first-start dialog created": rig.Lights.UseLightsMode(false, true); break;
            case "first-start dialog closed": rig.Lights.UseLightsMode(true, true); break;
        }

        Assert.Equal(on, rig.Lights.bUseLights);
        Assert.Equal(storedAfter, Prefs.GetInt(LightsController.LightsKey, -1));
        // The toggle must show the controller's mode after the event, whether or not the toggle
        // itself was clicked.
        Assert.Equal(on, toggle.bState);
    }

    [Theory]
    [InlineData(false, false, -1)]
    [InlineData(false, true, 0)]
    [InlineData(true, true, 1)]
    public void The_current_mode_set_again_still_raises_and_stores_when_asked(bool mode, bool bSave, int stored)
    {
        // Puts the controller in the tested mode first, so the later call changes nothing.
        rig.Lights.UseLightsMode(mode, false);
        // Removes the key so that a value found at the end was written by the second call; -1
        // means that it wrote none.
        Prefs.DeleteKey(LightsController.LightsKey);
        var raised = new List<bool>();
        // Subscribed after the first call, so the list holds just what the second one raises.
        rig.Lights.OnSwitchLightsMode += raised.Add;

        rig.Lights.UseLightsMode(mode, bSave);

        Assert.Equal([mode], raised);
        Assert.Equal(stored, Prefs.GetInt(LightsController.LightsKey, -1));
    }

    [Fact]
    public void Two_toggle_clicks_store_the_new_mode_each_time_and_raise_both_times()
    {
        var toggle = Toggle();
        int raised = 0;
        rig.Lights.OnSwitchLightsMode += _ => raised++;
        var stored = new List<int>();

        toggle.OnClickHandler();
        stored.Add(Prefs.GetInt(LightsController.LightsKey, -1));
        toggle.OnClickHandler();
        stored.Add(Prefs.GetInt(LightsController.LightsKey, -1));

        // The lights start off, so the first click stores 1 and the second 0; storing the old mode
        // would give the reverse.
        Assert.Equal([1, 0], stored);
        Assert.Equal(2, raised);
        Assert.False(toggle.bState);
    }
}
