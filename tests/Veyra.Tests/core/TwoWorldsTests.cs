/*
 * Runs the same script on two threads, each with its own world, to show that members reached
 * through a type, such as FocusManager.CurrentTarget or Clipboard.Text, hold a separate value per
 * world. Each thread builds its objects, then repeats write, step and read, meeting the other at a
 * barrier after each phase. Both sides have thus written before either reads. Problems go into a
 * shared queue, because an exception escaping a worker thread would end the process, and the test
 * thread asserts after joining that the queue is empty.
 */
using System.Collections.Concurrent;
using Stage.Core;
using Stage.Hosting;
using Stage.UI.Widgets;
using Veyra.Browser.WebApi;
using Veyra.Session;
using Veyra.Input;
using Veyra.Tests.Browser;
using Veyra.UI.L10n;
using Veyra.UI.Theme;
using Room = Veyra.Session.Navigator.Room;

namespace Veyra.Tests.Core;

/// <summary>
/// Two worlds stepped at the same time on two threads, each with its own session, input hub, language, theme,
/// focus, room, clipboard, volume and devices: neither sees what the other holds or raises.
/// </summary>
public sealed class TwoWorldsTests
{
    /// <summary>
    /// Interference between threads depends on timing, so one clean round would prove little.
    /// </summary>
    const int Rounds = 20;
    /// <summary>
    /// Limit for one meeting at the barrier. The joins allow twice as long, so a stuck side can
    /// time out and report itself before the test gives up on its thread.
    /// </summary>
    static readonly TimeSpan patience = TimeSpan.FromSeconds(60);

    /// <summary>What one world sets and must read back; the two sides differ in every field.</summary>
    sealed record Side(string Name, string Language, string Greeting, string Theme, FocusTarget Focus, Room Room,
        InputManager.Device Device, bool PageUsesApi, bool KeyboardShown, bool Muted);

    /// <summary>What one world built: its own objects, and what its listeners heard.</summary>
    sealed record Built(SessionController Session, InputManager Hub, LocalizationController Languages, ColorThemeController Themes,
        Navigator Navigator, List<InputManager.Device> Attached, List<Room> Rooms);

    /// <summary>
    /// Differing values are what expose a leak: if the clipboard were shared, both sides would read
    /// "left" or both "right", and one of them would report it.
    /// </summary>
    static readonly Side[] sides =
    [
        new("left", "en", "Hello", "first", FocusTarget.Browser, Room.Empty, InputManager.Device.Gamepad, true, true, true),
        new("right", "de", "Hallo", "second", FocusTarget.None, Room.Lobby, InputManager.Device.Mouse, false, false, false),
    ];

    [Fact]
    public void Two_worlds_on_two_threads_keep_their_session_hub_language_theme_focus_and_room_apart()
    {
        using var meet = new Barrier(sides.Length);
        var problems = new ConcurrentQueue<string>();
        // Background threads do not keep the test process alive if one hangs.
        var threads = sides.Select(side => new Thread(() => Run(side, meet, problems)) { Name = side.Name, IsBackground = true }).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) Assert.True(t.Join(patience * 2), $"the {t.Name} world finished");
        Assert.Empty(problems);
    }

    static void Run(Side side, Barrier meet, ConcurrentQueue<string> problems)
    {
        try
        {
            // A new thread must begin without a world; one carried over from the starting thread
            // would make both sides share it.
            Assert.Null(World.Current);
            using var world = TestWorld.Create(new() { LogFile = "" });
            using var session = new LightSession("https://" + side.Name + ".test/");
            var built = Build(session.Session);
            Meet(meet, side, "built");
            for (int round = 0; round < Rounds; round++)
            {
                Apply(side, built);
                // The meeting that gives the test its force: past this point both sides' values
                // are in place, so a shared one has already been overwritten for one side.
                Meet(meet, side, "wrote");
                world.Step();
                // Check is a lazy iterator, so the reads happen in this loop. They must end before
                // the next meeting, after which the other side starts writing again.
                foreach (var problem in Check(side, built, round)) problems.Enqueue($"{side.Name}, round {round}: {problem}");
                Meet(meet, side, "read");
            }
        }
        catch (Exception e)
        {
            problems.Enqueue($"{side.Name}: {e}");
            // ObjectDisposedException derives from InvalidOperationException, so the catch also
            // covers a barrier the test thread has already disposed.
            try { meet.RemoveParticipant(); }   // the other side does not wait for this one any more
            catch (InvalidOperationException) { }
        }
    }

    static void Meet(Barrier meet, Side side, string step)
    {
        // SignalAndWait returns false on a timeout; throwing lets Run record it and leave the
        // barrier.
        if (!meet.SignalAndWait(patience)) throw new TimeoutException($"{side.Name} waited for the other world to have {step}");
    }

    static Built Build(SessionController session)
    {
        var root = new SceneObject("app");
        // Inactive until every field is filled, so the controllers wake with their languages and
        // themes in place.
        root.SetActive(false);
        var hub = root.Add<InputManager>();
        var languages = root.Add<LocalizationController>();
        // The base list holds keys and each language holds texts at the same positions: "greeting"
        // at 0 gives "Hello" or "Hallo".
        languages.baseLocalization = new Localization { localeName = "keys", items = ["greeting"] };
        languages.localizations =
        [
            new Localization { localeName = "en", systemLanguage = SystemLanguage.English, items = ["Hello"] },
            new Localization { localeName = "de", systemLanguage = SystemLanguage.German, items = ["Hallo"] },
        ];
        // Fixed so that the language of the machine running the tests has no say.
        languages.deviceLanguage = () => SystemLanguage.English;
        var themes = root.Add<ColorThemeController>();
        themes.themes = [new ColorTheme { themeName = "first" }, new ColorTheme { themeName = "second" }];
        var navigator = root.Add<Navigator>();
        root.SetActive(true);
        var built = new Built(session, hub, languages, themes, navigator, [], []);
        DeviceManager.OnDeviceAttached += (device, _) => built.Attached.Add(device);
        Navigator.OnOpenRoom += built.Rooms.Add;
        return built;
    }

    static void Apply(Side side, Built built)
    {
        // Emptied each round, so Check can demand exactly one device and one room.
        built.Attached.Clear();
        built.Rooms.Clear();
        LocalizationController.instance!.LoadLocalization(side.Language);
        ColorThemeController.instance!.ApplyThemeByName(side.Theme);
        FocusManager.SetFocus(side.Focus);
        if (side.Room == Room.Lobby) built.Navigator.OpenLobby(0);
        else built.Navigator.OpenEmptyRoom();
        DeviceManager.Attach(side.Device);
        WebApiController.ApiDefined = side.PageUsesApi;
        if (side.KeyboardShown) EventVirtualKeyboard.isKeyboardVisible = true;
        else EventVirtualKeyboard.HideVirtualKeyboard();
        Clipboard.Text = side.Name;
        Veyra.Ports.Audio.MasterVolume.Shared.SetMuted(side.Muted);
    }

    /// <summary>
    /// Yields one text for each difference; an empty sequence means this world kept its own state.
    /// </summary>
    static IEnumerable<string> Check(Side side, Built built, int round)
    {
        _ = round;
        if (!ReferenceEquals(SessionController.instance, built.Session) || !built.Session.IsAlive()) yield return "another session";
        if (!ReferenceEquals(InputManager.instance, built.Hub) || !built.Hub.IsAlive()) yield return "another input hub";
        if (!ReferenceEquals(LocalizationController.instance, built.Languages)) yield return "another language controller";
        if (LC.TR("greeting") != side.Greeting) yield return $"the greeting reads '{LC.TR("greeting")}'";
        if (!ReferenceEquals(ColorThemeController.instance, built.Themes)) yield return "another theme controller";
        if (ColorThemeController.instance?.currentTheme?.themeName != side.Theme) yield return $"the theme is {ColorThemeController.instance?.currentTheme?.themeName}";
        if (FocusManager.CurrentTarget != side.Focus) yield return $"the focus is {FocusManager.CurrentTarget}";
        if (Navigator.currentRoom != side.Room) yield return $"the room is {Navigator.currentRoom}";
        // The same room is opened in each round, so it must be announced again even when it is
        // already current. A missing entry fails, and so does an extra one heard from the other
        // world.
        if (!built.Rooms.SequenceEqual([side.Room])) yield return $"the rooms heard were {string.Join(", ", built.Rooms)}";
        if (!built.Attached.SequenceEqual([side.Device])) yield return $"the devices heard were {string.Join(", ", built.Attached)}";
        if (WebApiController.ApiDefined != side.PageUsesApi) yield return "the page's use of the API";
        if (EventVirtualKeyboard.isKeyboardVisible != side.KeyboardShown) yield return "the keyboard's visibility";
        if (Clipboard.Text != side.Name) yield return $"the clipboard holds '{Clipboard.Text}'";
        if (Veyra.Ports.Audio.MasterVolume.Shared.IsMuted != side.Muted) yield return "the master volume's mute";
    }
}
