using System.Diagnostics;
using Raylib_cs;
using Stage.Input;
using Stage.Tests.Rendering;
using TestSupport.Journeys;

namespace Stage.Tests.Input;

/// <summary>Real X events into the test window: presses that begin and end between two polls still count, each of them.</summary>
[Collection(WindowCollection.Name), Trait(WindowCollection.Lane, WindowCollection.Name)]
public class RaylibInputWindowTests(WindowFixture window)
{
    private static string Display => Environment.GetEnvironmentVariable("DISPLAY") ?? throw new InvalidOperationException("no DISPLAY");

    private static void XDoTool(params string[] arguments) => XDisplay.XDoToolOn(Display, arguments);

    // The pointer over the window's middle, so that presses are the window's and the keyboard's focus (which
    // follows the pointer without a window manager) is too.
    private void PointAtWindow()
    {
        _ = window;
        var at = Raylib.GetWindowPosition();
        XDisplay.MovePointerOn(Display, (int)at.X + WindowFixture.Width / 2, (int)at.Y + WindowFixture.Height / 2);
    }

    /// <summary>Polls like frames do until the count of frames in which the control went down reaches the target, or time runs out.</summary>
    private static int CountDownFrames(RaylibInput input, Func<InputFrame, bool> held, int target)
    {
        var frame = new InputFrame();
        var wasHeld = false;
        var downs = 0;
        var clock = Stopwatch.StartNew();
        while (downs < target && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            Raylib.PollInputEvents();
            input.Poll(frame);
            var isHeld = held(frame);
            if (isHeld && !wasHeld) downs++;
            wasHeld = isHeld;
            Thread.Sleep(15);
        }
        // A few more frames: nothing else comes.
        for (var i = 0; i < 10; i++)
        {
            Raylib.PollInputEvents();
            input.Poll(frame);
            var isHeld = held(frame);
            if (isHeld && !wasHeld) downs++;
            wasHeld = isHeld;
        }
        return downs;
    }

    public static TheoryData<string, string[], int> Taps => new()
    {
        { "one click", ["click", "1"], 1 },
        { "three clicks in a row", ["click", "--repeat", "3", "--delay", "1", "1"], 3 },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void Every_quick_click_is_a_press(string name, string[] clicks, int expected)
    {
        PointAtWindow();
        using var input = new RaylibInput();
        CountDownFrames(input, f => (f.MouseButtons & 1) != 0, 0);   // settle: the window's own state read once

        XDoTool(clicks);

        var presses = CountDownFrames(input, f => (f.MouseButtons & 1) != 0, expected);
        Assert.True(presses == expected, $"{name}: {presses} presses");
    }

    [Fact]
    public void Three_quick_key_taps_are_three_presses()
    {
        PointAtWindow();
        using var input = new RaylibInput();
        CountDownFrames(input, f => f.Keys.Contains(KeyCode.RightArrow), 0);

        XDoTool("key", "--delay", "1", "Right", "Right", "Right");

        Assert.Equal(3, CountDownFrames(input, f => f.Keys.Contains(KeyCode.RightArrow), 3));
    }

    private static string Show(IEnumerable<KeyStroke> strokes) => string.Join(" ", strokes
        .Where(s => s.Character != 0 || s.Key is KeyCode.Backspace or KeyCode.Return or KeyCode.LeftArrow)
        .Select(s => s.Character != 0 ? s.Character.ToString() : "<" + s.Key + ">"));

    [Fact]
    public void Characters_and_editing_keys_typed_between_two_polls_keep_their_order()
    {
        PointAtWindow();
        using var input = new RaylibInput();
        var frame = new InputFrame();
        Raylib.PollInputEvents();
        input.Poll(frame);

        // All of it before the next poll: the characters, then keys that type nothing, in between and last.
        XDoTool("type", "--delay", "1", "ab");
        XDoTool("key", "--delay", "1", "BackSpace");
        XDoTool("type", "--delay", "1", "c/");
        XDoTool("key", "--delay", "1", "Left");
        XDoTool("type", "--delay", "1", "D");
        XDoTool("key", "--delay", "1", "Return");

        var strokes = new List<KeyStroke>();
        var typed = "";
        var clock = Stopwatch.StartNew();
        while (!typed.EndsWith('\n') && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(15);
            Raylib.PollInputEvents();
            input.Poll(frame);
            strokes.AddRange(frame.Strokes);
            typed += frame.Typed;
        }
        Assert.Equal("a b <Backspace> c / <LeftArrow> D <Return>", Show(strokes));
        Assert.Equal("ab\bc/D\n", typed);
    }

    [Fact]
    public void A_held_backspace_erases_on_as_the_system_repeats_it_and_a_tapped_one_once()
    {
        PointAtWindow();
        using var input = new RaylibInput();
        var frame = new InputFrame();
        Raylib.PollInputEvents();
        input.Poll(frame);

        string TypedWhile(Action keys, TimeSpan span)
        {
            var typed = "";
            keys();
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < span)
            {
                Thread.Sleep(15);
                Raylib.PollInputEvents();
                input.Poll(frame);
                typed += frame.Typed;
            }
            return typed;
        }

        var tapped = TypedWhile(() => XDoTool("key", "BackSpace"), TimeSpan.FromSeconds(1.5));
        var held = TypedWhile(() => XDoTool("keydown", "BackSpace"), TimeSpan.FromSeconds(1.5));
        XDoTool("keyup", "BackSpace");

        Assert.Equal("\b", tapped);
        // The server repeats a held key after its delay (660 ms by default), 25 times a second.
        Assert.True(held.Length >= 5 && held.All(c => c == '\b'), $"held: {held.Length} backspaces, \"{held.Replace("\b", "<bs>")}\"");
    }
}
