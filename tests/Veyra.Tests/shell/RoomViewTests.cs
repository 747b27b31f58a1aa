/*
 * Drives a room view controller with themes and watches which room scenes are present and which
 * root the view reports. The constructor puts a shell object and the view into a world that knows
 * the room scenes; the tests then apply themes and step until loading ends. The shell and other
 * objects must outlive a change of room, while the previous room must go.
 */
using Stage.Core;
using Stage.Hosting;
using TestSupport;
using Veyra.Shell;
using Veyra.UI.Theme;

namespace Veyra.Tests.Shell;

/// <summary>The theme's room loaded beside the shell: the room replaces the previous room only, and follows the lights.</summary>
public sealed class RoomViewTests : IDisposable
{
    const float Frame = 1f / 60;
    readonly World world = TestWorld.Create(new() { LogFile = "", Scenes = RoomScenes.Definitions });
    readonly SceneObject shell;
    readonly RoomViewController view;

    public RoomViewTests()
    {
        shell = new SceneObject("Shell");
        var o = new SceneObject("Room View");
        o.SetActive(false);
        view = o.Add<RoomViewController>();
        o.SetActive(true);
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// A null room is let through on purpose, for the case of a theme that names none.
    /// </summary>
    static ColorTheme Theme(string? room) => new() { themeName = "test", roomScene = room! };

    /// <summary>
    /// Inactive roots are included, so a room that is merely hidden still counts as present.
    /// </summary>
    List<string> Rooms() => Scenes.FindAll<RoomRoot>(true).Select(r => r.Object.Name).ToList();

    /// <summary>Steps until no load runs, recording every room root the view reported on the way.</summary>
    List<string> Settle()
    {
        var seen = new List<string>();
        // The limit of 600 frames is 10 s of game time. A name is added only when it differs from
        // the last one, so the list is the order of changes; if nothing is loading it stays empty.
        for (int i = 0; i < 600 && view.IsLoading; i++)
        {
            world.Step(Frame);
            if (view.roomRoot is { } r && (seen.Count == 0 || seen[^1] != r.Object.Name)) seen.Add(r.Object.Name);
        }
        return seen;
    }

    [Fact]
    public void A_theme_loads_its_room_beside_the_shell_and_the_root_is_known_after_a_second()
    {
        view.ApplyTheme(Theme(RoomScenes.DarkRoom));
        world.RunFor(0.5f, Frame);
        Assert.Equal([RoomScenes.DarkRoom], Rooms());
        // Half a second in, the room is already in the scene but not yet reported; callers must
        // expect a null root during that time.
        Assert.Null(view.roomRoot);

        Assert.Equal([RoomScenes.DarkRoom], Settle());
        Assert.True(shell.IsAlive() && view.IsAlive());
    }

    /// <summary>
    /// After 1 frame the first load has barely begun; after 30 frames, or 0.5 s, the dark room is
    /// in the scene but its root is not yet reported. In both cases the dark root must never appear
    /// in the list.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(30)]
    public void Of_two_quick_theme_changes_only_the_second_sets_the_root_and_one_room_remains(int framesBetween)
    {
        view.ApplyTheme(Theme(RoomScenes.DarkRoom));
        world.RunFrames(framesBetween, Frame);
        view.ApplyTheme(Theme(RoomScenes.LightRoom));

        Assert.Equal([RoomScenes.LightRoom], Settle());
        Assert.Equal([RoomScenes.LightRoom], Rooms());
        Assert.True(shell.IsAlive());
    }

    [Fact]
    public void A_room_loaded_while_the_lights_are_off_stays_hidden_and_shows_when_they_come_on()
    {
        view.ApplyTheme(Theme(RoomScenes.DarkRoom));
        Settle();
        view.DimLights(true);

        view.ApplyTheme(Theme(RoomScenes.LightRoom));
        while (view.IsLoading)
        {
            world.Step(Frame);
            // Checked in every frame of the load, so that the new room does not flash up before it
            // is hidden.
            Assert.DoesNotContain(Scenes.FindAll<RoomRoot>(), r => r.Object.ActiveInHierarchy);
        }
        Assert.False(view.roomRoot!.Object.ActiveSelf);

        view.DimLights(false);
        Assert.True(view.roomRoot.Object.ActiveSelf);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("no_such_room")]
    public void A_theme_without_a_known_room_keeps_the_current_one(string? room)
    {
        view.ApplyTheme(Theme(RoomScenes.DarkRoom));
        Settle();

        view.ApplyTheme(Theme(room));
        // 1.5 s is longer than the second a load takes to report its root, so a wrongly started
        // change would show by now.
        world.RunFor(1.5f, Frame);

        Assert.Equal([RoomScenes.DarkRoom], Rooms());
        Assert.Equal(RoomScenes.DarkRoom, view.roomRoot!.Object.Name);
    }

    [Fact]
    public void An_object_made_while_a_room_is_open_is_kept_when_the_next_room_loads()
    {
        view.ApplyTheme(Theme(RoomScenes.DarkRoom));
        Settle();
        // Created while the dark room is open, so it would be lost if the next change removed more
        // than the room itself.
        var madeLater = new SceneObject("Laser Beam");

        view.ApplyTheme(Theme(RoomScenes.LightRoom));
        Settle();

        Assert.True(madeLater.IsAlive());
        Assert.Equal([RoomScenes.LightRoom], Rooms());
    }
}
