/*
 * Keyboards built from small test layouts are clicked, held, shown and hidden, and the tests read
 * the KeyEvents they leave in the static queue of EventVirtualKeyboard. KeyboardWorld sets this
 * up: it removes the rig's keyboards, creates those under test, and clears the static state on
 * disposal. Most tests call Show, click through OnButtonClick or the pointer handlers, then take
 * the events with Drain and compare them as text from Describe. The last two tests need no world
 * and only load layouts from disk.
 */
using Stage.Core;
using Stage.Input;
using Stage.UI.Events;
using Stage.UI.Widgets;
using Veyra.Input;
using KeyboardType = Veyra.Input.EventVirtualKeyboard.KeyboardType;

namespace Veyra.Tests.Input;

/// <summary>The virtual keyboard: what each key sends with the latched and locked modifiers, its repeat, its showing and hiding, and its layouts.</summary>
public sealed class VirtualKeyboardTests
{
    /// <summary>
    /// Chosen to cover each way a key can send: letters, digits, symbols with a key code of their
    /// own, an inverted digit, modifiers, text keys that have no key code, and arrows.
    /// </summary>
    private static readonly LayoutKey[][] testRows =
    [
        [new(KeyCode.A), new(KeyCode.C), new(KeyCode.Alpha1), new(KeyCode.Minus), new(KeyCode.Quote), new(KeyCode.At), new(KeyCode.Exclaim),
            new(KeyCode.Alpha9, Invert: true), new(KeyCode.Alpha5)],
        [new(KeyCode.LeftShift, Sprite: "shift"), new(KeyCode.CapsLock), new(KeyCode.LeftControl), new(KeyCode.LeftWindows), new(KeyCode.LeftAlt)],
        [new(KeyCode.None, Text: "#1"), new(KeyCode.None, Text: "a&b^%"), new(KeyCode.None, Text: ".com"), new(KeyCode.UpArrow), new(KeyCode.RightArrow)],
    ];

    /// <summary>
    /// Owns the world and the keyboards it creates. The queue and the visibility belong to the
    /// static EventVirtualKeyboard and would outlast a test, so each test must dispose its
    /// instance.
    /// </summary>
    internal sealed class KeyboardWorld : IDisposable
    {
        public readonly InputTestWorld W = new InputTestWorld().WithRig();
        public readonly List<VirtualKeyboard> Keyboards = [];

        public KeyboardWorld(params VirtualKeyboardLayout[] layouts)
        {
            // The rig's own keyboards make way for the layouts under test.
            foreach (var k in Scenes.FindFirst<VirtualKeyboardSet>()!.keyboards) SceneObject.Destroy(k.anchor!.Object);
            // The old keyboards get a step to go away before new ones, possibly of the same types,
            // are created.
            W.World.Step();
            foreach (var l in layouts) Keyboards.Add(VirtualKeyboard.Create(l));
            W.World.Step();
        }

        /// <summary>
        /// Throws when no layout of that type was passed to the constructor.
        /// </summary>
        public VirtualKeyboard this[KeyboardType t] => Keyboards.First(k => k.keyboardType == t);

        /// <summary>
        /// Text keys are found by their exact text, the others by the name of their key code in any
        /// case, so "a" finds KeyCode.A. A name that matches no key throws.
        /// </summary>
        public static VirtualKeyboardButton Key(VirtualKeyboard kb, string name) =>
            kb.buttons.First(b => b.hasText ? b.textString == name : string.Equals(b.key.ToString(), name, StringComparison.OrdinalIgnoreCase));

        /// <summary>
        /// The step matters: a press in the frame in which the keyboard appears is ignored.
        /// </summary>
        public void Show(KeyboardType t)
        {
            EventVirtualKeyboard.ShowVirtualKeyboard(null, null, (Transform?)null, false, t);
            W.World.Step();
        }

        /// <summary>
        /// Empties the shared queue, so a second call returns only what was sent since the first.
        /// </summary>
        public static List<KeyEvent> Drain()
        {
            var l = new List<KeyEvent>();
            while (EventVirtualKeyboard.PopEvent(out var e)) l.Add(e);
            return l;
        }

        public void Dispose()
        {
            // Hidden first, while the keyboards still exist, because the visible state is static
            // and would carry over to the next test.
            EventVirtualKeyboard.HideVirtualKeyboard();
            foreach (var k in Keyboards) SceneObject.Destroy(k.Object);
            W.World.Step();
            W.Dispose();
        }
    }

    /// <summary>
    /// Flags print as "Control, Alt", which becomes "Control|Alt", and a zero character prints as
    /// empty quotes. Control, Alt and A thus give "A Control|Alt 'a'".
    /// </summary>
    private static string Describe(KeyEvent e) => $"{e.KeyCode} {e.Modifiers} '{(e.Character == 0 ? "" : e.Character.ToString())}'".Replace(", ", "|");

    /// <summary>
    /// Clicks are separated by spaces and the expected events by "; ". A latched modifier serves
    /// one key: "LeftShift a a" gives 'A', then 'a'. With sticky on, a second Shift click locks it
    /// and a third releases it. Digits and Minus ignore Shift on the Browser keyboard but not on
    /// the Normal one, and a second click on LeftWindows sends that key itself. A text key uses up
    /// a latched Shift without changing its own letters.
    /// </summary>
    [Theory]
    [InlineData(KeyboardType.Browser, false, "a", "A None 'a'")]
    [InlineData(KeyboardType.Browser, false, "LeftShift a a", "A Shift 'A'; A None 'a'")]
    [InlineData(KeyboardType.Browser, false, "CapsLock a a", "A CapsLock 'A'; A CapsLock 'A'")]
    [InlineData(KeyboardType.Browser, false, "LeftControl c", "C Control 'c'")]
    [InlineData(KeyboardType.Browser, false, "LeftAlt LeftControl a", "A Control|Alt 'a'")]
    [InlineData(KeyboardType.Browser, false, "LeftWindows LeftWindows", "LeftWindows None ''")]
    [InlineData(KeyboardType.Browser, false, "LeftControl LeftWindows LeftWindows", "LeftWindows Control ''")]
    [InlineData(KeyboardType.Browser, false, "At", "Alpha2 Shift '@'")]
    [InlineData(KeyboardType.Browser, false, "LeftShift At", "Alpha2 Shift '@'")]
    [InlineData(KeyboardType.Browser, false, "LeftShift Alpha1", "Alpha1 None '1'")]
    [InlineData(KeyboardType.Browser, false, "LeftShift Minus", "Minus None '-'")]
    [InlineData(KeyboardType.Browser, false, "Alpha9", "Alpha9 Shift '('")]
    [InlineData(KeyboardType.Symbol, false, "At", "Alpha2 Shift '@'")]
    [InlineData(KeyboardType.Symbol, false, "LeftShift Alpha1", "Alpha1 None '1'")]
    [InlineData(KeyboardType.Normal, false, "Alpha1", "Alpha1 None '1'")]
    [InlineData(KeyboardType.Normal, false, "LeftShift Alpha1", "Alpha1 Shift '!'")]
    [InlineData(KeyboardType.Normal, false, "LeftShift Minus", "Minus Shift '_'")]
    [InlineData(KeyboardType.Normal, false, "LeftShift Alpha5", "Alpha5 Shift '%'")]
    [InlineData(KeyboardType.Normal, false, "CapsLock Alpha1", "Alpha1 CapsLock '!'")]
    [InlineData(KeyboardType.Normal, false, "CapsLock Exclaim", "Alpha1 Shift|CapsLock '!'")]
    // Mended: the Normal keyboard with Shift latched sent '!' and '(' as bare 1 and 9.
    [InlineData(KeyboardType.Normal, false, "LeftShift Exclaim", "Alpha1 Shift '!'")]
    [InlineData(KeyboardType.Normal, false, "LeftShift Alpha9", "Alpha9 Shift '('")]
    // Mended: text keys type their '#', '&', '^' and '%' instead of bare modifiers.
    [InlineData(KeyboardType.Browser, false, "#1", "Hash None '#'; Alpha1 None '1'")]
    [InlineData(KeyboardType.Browser, false, "a&b^%", "A None 'a'; Ampersand None '&'; B None 'b'; Caret None '^'; Percent None '%'")]
    [InlineData(KeyboardType.Browser, false, "LeftShift .com a", "Period None '.'; C None 'c'; O None 'o'; M None 'm'; A None 'a'")]
    [InlineData(KeyboardType.Browser, true, "LeftShift a a", "A Shift 'A'; A None 'a'")]
    [InlineData(KeyboardType.Browser, true, "LeftShift LeftShift a a", "A Shift 'A'; A Shift 'A'")]
    [InlineData(KeyboardType.Browser, true, "LeftShift LeftShift LeftShift a", "A None 'a'")]
    public void A_key_sends_its_code_modifiers_and_character(KeyboardType type, bool sticky, string clicks, string expected)
    {
        using var k = new KeyboardWorld(new VirtualKeyboardLayout(type, sticky, testRows));
        var kb = k[type];
        k.Show(type);
        // Calls the click handler directly, so neither pointer timing nor key repeat plays a part.
        foreach (var name in clicks.Split(' ')) kb.OnButtonClick(KeyboardWorld.Key(kb, name));
        // The whole queue is compared, so a modifier that sent an event merely on being latched
        // would fail the case.
        Assert.Equal(expected, string.Join("; ", KeyboardWorld.Drain().Select(Describe)));
    }

    [Fact]
    public void Shift_relabels_the_keys_until_the_next_key_and_a_locked_sticky_shift_shows_its_icon()
    {
        // Sticky must be on, since the test goes through all three states of Shift: latched,
        // locked and released.
        using var k = new KeyboardWorld(new VirtualKeyboardLayout(KeyboardType.Normal, true, testRows));
        var kb = k[KeyboardType.Normal];
        k.Show(KeyboardType.Normal);
        var shift = KeyboardWorld.Key(kb, "LeftShift");
        var a = KeyboardWorld.Key(kb, "A");
        var one = KeyboardWorld.Key(kb, "Alpha1");
        Assert.Equal(("a", "1"), (a.text!.Value, one.text!.Value));
        kb.OnButtonClick(shift);
        Assert.Equal(("A", "!", true, true), (a.text.Value, one.text.Value, kb.isAltMode, shift.isHolded));
        kb.OnButtonClick(shift);
        Assert.Equal(("shiftLocked", 2), (shift.sprite, shift.clickCount));
        kb.OnButtonClick(a);
        // A locked Shift survives the letter; one that was only latched would have ended here.
        Assert.True(kb.isAltMode);
        kb.OnButtonClick(shift);
        Assert.Equal(("a", false, false, "shift"), (a.text.Value, kb.isAltMode, shift.isHolded, shift.sprite));
    }

    [Fact]
    public void The_press_in_the_frame_the_keyboard_appears_types_nothing_and_the_next_types()
    {
        using var k = new KeyboardWorld(new VirtualKeyboardLayout(KeyboardType.Browser, false, testRows));
        var kb = k[KeyboardType.Browser];
        var a = KeyboardWorld.Key(kb, "A");
        var data = new PointerEventData(EventSystem.Current!);
        // Called directly instead of through Show, whose step would already end the frame being
        // tested.
        EventVirtualKeyboard.ShowVirtualKeyboard(null, null, (Transform?)null, false, KeyboardType.Browser);
        a.OnPointerDown(data);
        a.OnPointerUp(data);
        Assert.Empty(KeyboardWorld.Drain());

        // One step is enough to leave that frame, and the same press now types.
        k.W.World.Step();
        a.OnPointerDown(data);
        a.OnPointerUp(data);
        Assert.Equal("A None 'a'", string.Join("; ", KeyboardWorld.Drain().Select(Describe)));
    }

    [Fact]
    public void Holding_a_key_repeats_on_shrinking_delays_down_to_the_shortest_and_release_stops_it()
    {
        using var k = new KeyboardWorld(new VirtualKeyboardLayout(KeyboardType.Browser, false, testRows));
        var kb = k[KeyboardType.Browser];
        k.Show(KeyboardType.Browser);
        var a = KeyboardWorld.Key(kb, "A");
        var clicks = new List<float>();
        var t = 0f;
        // The lambda reads t when the click happens, so each entry is the simulated time of that
        // click, starting with the press itself at 0.
        a.OnClick += _ => clicks.Add(t);
        var data = new PointerEventData(EventSystem.Current!);
        a.OnPointerDown(data);
        // Steps of one millisecond keep the rounding of each measured delay well below the 2.5 ms
        // tolerance used later.
        const float dt = 0.001f;
        // The eight expected delays add up to about 1.61 s, so 1.8 s leaves room for all of them.
        while (t < 1.8f)
        {
            k.W.World.Step(dt);
            t += dt;
        }
        a.OnPointerUp(data);
        var stopped = clicks.Count;
        k.W.World.RunFrames(60);
        var delays = clicks.Zip(clicks.Skip(1), (x, y) => y - x).ToArray();
        // Each delay is 0.7 times the one before: 0.5, 0.35, 0.245 and so on. After 0.084035 the
        // next would be about 0.0588, which is raised to the shortest delay of 0.07 and stays
        // there.
        float[] expected = [0.5f, 0.35f, 0.245f, 0.1715f, 0.12005f, 0.084035f, 0.07f, 0.07f];
        for (var i = 0; i < expected.Length; i++) Assert.InRange(delays[i], expected[i] - 0.0025f, expected[i] + 0.0025f);
        // The count was taken just after the release, so any click during the 60 further frames
        // would show here.
        Assert.Equal(stopped, clicks.Count);
        Assert.False(a.repeating);
    }

    [Fact]
    public void A_latched_modifier_does_not_repeat()
    {
        using var k = new KeyboardWorld(new VirtualKeyboardLayout(KeyboardType.Browser, false, testRows));
        var kb = k[KeyboardType.Browser];
        k.Show(KeyboardType.Browser);
        var ctrl = KeyboardWorld.Key(kb, "LeftControl");
        var data = new PointerEventData(EventSystem.Current!);
        ctrl.OnPointerDown(data);
        // The modifier latches on the pointer going down, before any release.
        Assert.True(ctrl.isHolded);
        k.W.World.RunFrames(90);
        ctrl.OnPointerUp(data);
        Assert.True(ctrl.isHolded);
    }

    [Fact]
    public void A_switch_key_shows_the_other_layout_in_place_and_a_second_request_does_not_move_it()
    {
        using var k = new KeyboardWorld(VirtualKeyboardLayout.BuiltIn(KeyboardType.Browser), VirtualKeyboardLayout.BuiltIn(KeyboardType.Symbol));
        var browser = k[KeyboardType.Browser];
        var symbol = k[KeyboardType.Symbol];
        // The anchor is moved later on, to tell a keyboard that keeps its place from one that
        // follows its anchor.
        var at = new SceneObject("field anchor").Transform;
        at.Position = new System.Numerics.Vector3(0.4f, 1.2f, 2);
        EventVirtualKeyboard.ShowVirtualKeyboard(null, null, at, false, KeyboardType.Browser);
        k.W.World.Step();
        // Vector3 is a struct, so this is a copy that later moves of the keyboard cannot change.
        var placed = browser.anchor!.Position;
        Assert.True(browser.visible && browser.Object.ActiveSelf && !symbol.visible);
        at.Position = new System.Numerics.Vector3(-1, 0, 2);
        EventVirtualKeyboard.ShowVirtualKeyboard(null, null, at, false, KeyboardType.Browser);
        // The keyboard is already visible, so the second request must leave it where it is,
        // although the anchor has moved.
        Assert.Equal(placed, browser.anchor.Position);

        browser.OnButtonClick(browser.buttons.First(b => b.action == VirtualKeyboardLayout.SymbolAction));
        // Four frames cover the hiding of the old keyboard, which takes three frame ends.
        k.W.World.RunFrames(4);
        Assert.True(symbol.visible && !browser.visible && !browser.Object.ActiveSelf);
        // The new layout takes the place of the old one, not the present position of the anchor,
        // which is now (-1, 0, 2).
        Assert.True(System.Numerics.Vector3.Distance(placed, symbol.anchor!.Position) < 1e-3f, $"{placed} vs {symbol.anchor.Position}");

        symbol.OnButtonClick(symbol.buttons.First(b => b.action == VirtualKeyboardLayout.QuitAction));
        k.W.World.Step();
        Assert.True(symbol.visible);                                    // the hide waits three frame ends
        k.W.World.RunFrames(3);
        Assert.False(symbol.visible || symbol.Object.ActiveSelf || EventVirtualKeyboard.isKeyboardVisible);
    }

    [Theory]
    [InlineData(InputManager.Device.Gamepad, "RightArrow")]
    [InlineData(InputManager.Device.Keyboard, "")]
    public void A_controller_swipe_pushes_an_arrow_and_the_physical_keyboard_pushes_nothing(InputManager.Device device, string expected)
    {
        using var k = new KeyboardWorld(new VirtualKeyboardLayout(KeyboardType.Browser, false, testRows));
        k.Show(KeyboardType.Browser);
        // Raised on the hub directly, so the two cases differ in nothing but the device reported.
        k.W.Hub.SwipeRight(device);
        Assert.Equal(expected, string.Join(",", KeyboardWorld.Drain().Select(e => e.KeyCode)));
    }

    [Fact]
    public void A_destroyed_keyboard_leaves_the_hub()
    {
        using var k = new KeyboardWorld(new VirtualKeyboardLayout(KeyboardType.Browser, false, testRows));
        var kb = k[KeyboardType.Browser];
        k.Show(KeyboardType.Browser);
        SceneObject.Destroy(kb.Object);
        k.W.World.Step();
        // The only keyboard is already destroyed, so it is taken off the list that Dispose would
        // destroy again.
        k.Keyboards.Clear();
        // Empties the queue before the hub events, so the second count holds only what they
        // caused; both must be zero.
        var before = KeyboardWorld.Drain().Count;
        k.W.Hub.SwipeRight(InputManager.Device.Gamepad);
        k.W.Hub.TopUp(InputManager.Device.Gamepad);
        Assert.Equal((0, 0), (before, KeyboardWorld.Drain().Count));
        foreach (var name in new[] { "OnSwipeRight", "OnTopUp", "OnSecondarySwipeLeft", "OnBottomUp" })
            Assert.Equal(0, HandlerCount(k.W.Hub, name));
    }

    /// <summary>
    /// Reads the private delegate field behind the event and counts the handlers that belong to a
    /// VirtualKeyboard. A field that is not found and an event without subscribers both give 0, so
    /// the names passed in must match the hub's events exactly.
    /// </summary>
    private static int HandlerCount(InputManager hub, string name) =>
        (typeof(InputManager).GetField(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)?.GetValue(hub) as Delegate)
            ?.GetInvocationList().Count(d => d.Target is VirtualKeyboard) ?? 0;

    [Fact]
    public void A_physical_key_and_a_held_controller_direction_light_their_keys_and_send_nothing()
    {
        using var k = new KeyboardWorld(new VirtualKeyboardLayout(KeyboardType.Browser, false, testRows));
        var kb = k[KeyboardType.Browser];
        k.Show(KeyboardType.Browser);
        var a = KeyboardWorld.Key(kb, "A");
        k.W.Frame(s => s.Press(KeyCode.A));
        Assert.True(a.keyPresssed);
        Assert.Equal(a.pressColor, a.shownColor);
        k.W.Frame(s => s.Release(KeyCode.A));
        Assert.False(a.keyPresssed);
        // The key only lights up: the physical press must not put a second 'a' into the queue.
        Assert.DoesNotContain(KeyboardWorld.Drain(), e => e.Character == 'a');
    }

    [Fact]
    public void A_click_outside_hides_the_keyboard_unless_it_is_on_the_requester()
    {
        using var k = new KeyboardWorld(new VirtualKeyboardLayout(KeyboardType.Browser, false, testRows));
        var kb = k[KeyboardType.Browser];
        var field = new SceneObject("field");
        // The first argument is the requester, the object on which a click does not count as
        // outside.
        EventVirtualKeyboard.ShowVirtualKeyboard(field, null, (Transform?)null, false, KeyboardType.Browser);
        k.W.World.Step();
        kb.OnMisclick(field);
        // Longer than the delayed hide takes, so a hide started by mistake would have finished
        // before the check.
        k.W.World.RunFrames(4);
        Assert.True(kb.visible);
        kb.OnMisclick(new SceneObject("page"));
        k.W.World.RunFrames(4);
        Assert.False(kb.visible);
    }

    /// <summary>
    /// Null content means that no file is written. The others fail at different stages: JSON that
    /// breaks off, sound JSON with a key name that does not exist, and sound JSON with an empty
    /// list of rows.
    /// </summary>
    [Theory]
    [InlineData("missing", null)]
    [InlineData("damaged", "{ \"rows\": [[ { \"key\": \"Q\" ")]
    [InlineData("unknown key", "{ \"rows\": [[ { \"key\": \"NoSuchKey\" } ]] }")]
    [InlineData("no rows", "{ \"rows\": [] }")]
    public void A_missing_or_damaged_layout_falls_back_to_the_built_in_English_one_with_a_warning(string name, string? content)
    {
        var dir = Directory.CreateTempSubdirectory("veyra-kb-").FullName;
        try
        {
            if (content is not null) File.WriteAllText(Path.Combine(dir, "browser.json"), content);
            // Opened before Load, so that it catches the warning logged while the file is read.
            using var log = new LogCapture();
            var l = VirtualKeyboardLayout.Load(KeyboardType.Browser, dir);
            // The number of rows stands for the whole layout here; the warning below confirms that
            // the fallback was taken.
            Assert.Equal(VirtualKeyboardLayout.BuiltIn(KeyboardType.Browser).Rows.Count, l.Rows.Count);
            Assert.Contains(log.Of(LogType.Warning), w => w.Contains("built-in English layout", StringComparison.Ordinal));
            // The name only labels the case in the test results; this check gives the parameter a
            // use.
            Assert.False(string.IsNullOrEmpty(name));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData(KeyboardType.Browser)]
    [InlineData(KeyboardType.Symbol)]
    [InlineData(KeyboardType.Normal)]
    public void The_shipped_layout_files_read_without_warnings_and_have_their_switch_and_close_keys(KeyboardType type)
    {
        using var log = new LogCapture();
        // Read from the test's output directory, so the layout files must be copied there by the
        // build.
        var l = VirtualKeyboardLayout.Load(type, Path.Combine(AppContext.BaseDirectory, "data", "keyboards"));
        // A fallback to the built-in layout logs a warning, so an empty list shows that the file
        // itself was used.
        Assert.Empty(log.Of(LogType.Warning));
        var keys = l.Rows.SelectMany(r => r).ToList();
        Assert.Contains(keys, k => k.Action == VirtualKeyboardLayout.QuitAction);
        Assert.Contains(keys, k => k.Key == KeyCode.Return);
        // Browser and Symbol must each have a key that leads to the other; the Normal layout is
        // not checked for one.
        if (type != KeyboardType.Normal)
            Assert.Contains(keys, k => k.Action == (type == KeyboardType.Symbol ? VirtualKeyboardLayout.BrowserAction : VirtualKeyboardLayout.SymbolAction));
    }
}
