/*
 * Plays scripted keyboard, mouse and gamepad input through a rigged world and compares the hub
 * events of each frame, in order, with a written list. The cases table maps a case name to its
 * steps; Names hands those names to the theory, which looks the steps up again and plays them in a
 * world of its own. Input state carries over between the steps of a case, because a script changes
 * only the keys, buttons and axes it mentions.
 */
using System.Numerics;
using Stage.Input;
using Veyra.Input;

namespace Veyra.Tests.Input;

/// <summary>The hub's events in the order the controllers raise them, frame by frame, for scripted keyboard, mouse and gamepad input.</summary>
public sealed class HubEventOrderTests
{
    /// <summary>
    /// One frame: the input change made before it and the exact events it must raise. An empty list
    /// is a real expectation, namely that the frame stays silent.
    /// </summary>
    private sealed record Step(Action<ScriptedInput> Script, params string[] Expected);

    private static Step F(Action<ScriptedInput> script, params string[] expected) => new(script, expected);
    /// <summary>
    /// Has to stay above the cases table: static fields are initialised in textual order, so a
    /// table placed before it would store null as the script of its idle frames.
    /// </summary>
    private static readonly Action<ScriptedInput> nothing = _ => { };
    /// <summary>
    /// Sets a button of joystick 1. In the cases below 0 is A, 1 is B, 2 is X, 3 is Y, 6 is back
    /// and 7 is menu.
    /// </summary>
    private static Action<ScriptedInput> Pad(int button, bool held) => s => s.SetButton(1, button, held);
    /// <summary>
    /// Sets both axes of a stick together, so nothing is left over from an earlier step. Positive y
    /// is down: LeftY = 0.9 ends in SwipeBottom.
    /// </summary>
    private static Action<ScriptedInput> Stick(GamepadAxis x, float vx, GamepadAxis y, float vy) => s => s.SetAxis(x, vx).SetAxis(y, vy);

    /// <summary>
    /// Sticks stay silent while pushed and swipe on their return to the centre, whereas the D-pad
    /// and arrow keys raise an event at each edge. At (-0.5, -0.5) both axes are equally strong and
    /// the vertical one wins. The typing case sets a static focus flag in its first step and clears
    /// it in its second, so a step added between them would still run with the flag set.
    /// </summary>
    private static readonly Dictionary<string, Step[]> cases = new()
    {
        ["gamepad B: BDown then BackDown, BUp then BackUp"] =
            [F(Pad(1, true), "BDown Gamepad", "BackDown Gamepad"), F(nothing), F(Pad(1, false), "BUp Gamepad", "BackUp Gamepad")],
        ["gamepad Y: YDown, then YUp then Recenter"] =
            [F(Pad(3, true), "YDown Gamepad"), F(Pad(3, false), "YUp Gamepad", "Recenter Gamepad")],
        ["gamepad A and X"] =
            [F(s => s.SetButton(1, 0, true).SetButton(1, 2, true), "ADown Gamepad", "XDown Gamepad"),
             F(s => s.SetButton(1, 0, false).SetButton(1, 2, false), "AUp Gamepad", "XUp Gamepad")],
        ["gamepad back and menu"] =
            [F(s => s.SetButton(1, 6, true).SetButton(1, 7, true), "BackDown Gamepad", "MenuDown Gamepad"),
             F(s => s.SetButton(1, 6, false).SetButton(1, 7, false), "BackUp Gamepad", "MenuUp Gamepad")],
        ["left stick left: nothing on the way, SwipeLeft on return"] =
            [F(Stick(GamepadAxis.LeftX, -1, GamepadAxis.LeftY, 0)), F(nothing), F(Stick(GamepadAxis.LeftX, 0, GamepadAxis.LeftY, 0), "SwipeLeft Gamepad")],
        ["left stick at (-0.5, up 0.5): a tie goes up, SwipeTop on return"] =
            [F(Stick(GamepadAxis.LeftX, -0.5f, GamepadAxis.LeftY, -0.5f)), F(Stick(GamepadAxis.LeftX, 0, GamepadAxis.LeftY, 0), "SwipeTop Gamepad")],
        ["left stick down"] =
            [F(Stick(GamepadAxis.LeftX, 0, GamepadAxis.LeftY, 0.9f)), F(Stick(GamepadAxis.LeftX, 0, GamepadAxis.LeftY, 0), "SwipeBottom Gamepad")],
        ["right stick right and up"] =
            [F(Stick(GamepadAxis.RightX, 0.9f, GamepadAxis.RightY, 0)), F(Stick(GamepadAxis.RightX, 0, GamepadAxis.RightY, 0), "SecondarySwipeRight Gamepad"),
             F(Stick(GamepadAxis.RightX, 0, GamepadAxis.RightY, -0.9f)), F(Stick(GamepadAxis.RightX, 0, GamepadAxis.RightY, 0), "SecondarySwipeTop Gamepad")],
        ["D-pad up: TopDown at the press, TopUp at the release"] =
            [F(s => s.SetAxis(GamepadAxis.DpadY, 1), "TopDown Gamepad"), F(nothing), F(s => s.SetAxis(GamepadAxis.DpadY, 0), "TopUp Gamepad")],
        ["D-pad left held while the left stick pushes left: the stick cannot take the held direction"] =
            [F(s => s.SetAxis(GamepadAxis.DpadX, -1), "LeftDown Gamepad"), F(s => s.SetAxis(GamepadAxis.LeftX, -1)),
             F(s => s.SetAxis(GamepadAxis.LeftX, 0)), F(s => s.SetAxis(GamepadAxis.DpadX, 0), "LeftUp Gamepad")],
        ["keyboard Escape: BackDown, then BackUp"] =
            [F(s => s.Press(KeyCode.Escape), "BackDown Keyboard"), F(s => s.Release(KeyCode.Escape), "BackUp Keyboard")],
        ["keyboard Z recenters on release"] =
            [F(s => s.Press(KeyCode.Z)), F(s => s.Release(KeyCode.Z), "Recenter Keyboard")],
        ["keyboard arrows"] =
            [F(s => s.Press(KeyCode.LeftArrow).Press(KeyCode.UpArrow), "LeftDown Keyboard", "TopDown Keyboard"),
             F(s => s.Release(KeyCode.LeftArrow).Release(KeyCode.UpArrow), "LeftUp Keyboard", "TopUp Keyboard"),
             F(s => s.Press(KeyCode.RightArrow).Press(KeyCode.DownArrow), "RightDown Keyboard", "BottomDown Keyboard"),
             F(s => s.Release(KeyCode.RightArrow).Release(KeyCode.DownArrow), "RightUp Keyboard", "BottomUp Keyboard")],
        ["keyboard releases come before presses in one frame"] =
            [F(s => s.Press(KeyCode.LeftArrow), "LeftDown Keyboard"), F(s => s.Release(KeyCode.LeftArrow).Press(KeyCode.Escape), "LeftUp Keyboard", "BackDown Keyboard")],
        ["mouse middle button recenters on release"] =
            [F(s => s.Press(KeyCode.Mouse2)), F(s => s.Release(KeyCode.Mouse2), "Recenter Mouse")],
        // The page's field takes the Escape and closes its keyboard: its release is not Back as well; the next Escape is.
        ["keyboard Escape that ends a page's typing: nothing, the next one is Back"] =
            [F(s => { EventVirtualKeyboard.browserHasFocus = true; s.Press(KeyCode.Escape); }),
             F(s => { EventVirtualKeyboard.browserHasFocus = false; s.Release(KeyCode.Escape); }),
             F(s => s.Press(KeyCode.Escape), "BackDown Keyboard"), F(s => s.Release(KeyCode.Escape), "BackUp Keyboard")],
        ["mouse button 3 is back"] =
            [F(s => s.Press(KeyCode.Mouse3), "BackDown Mouse"), F(s => s.Release(KeyCode.Mouse3), "BackUp Mouse")],
        ["the right button and the wheel raise nothing"] =
            [F(s => s.Press(KeyCode.Mouse1).Scroll(new Vector2(0, -3))), F(s => s.Release(KeyCode.Mouse1))],
    };

    /// <summary>
    /// Passes only the keys, so a new entry in the table becomes a test without further
    /// registration.
    /// </summary>
    public static TheoryData<string> Names => [.. cases.Keys];

    [Theory]
    [MemberData(nameof(Names))]
    public void Frames_raise_the_hub_events_in_order(string name)
    {
        // A fresh world for each case keeps held keys and stick positions from reaching the next
        // one.
        using var w = new InputTestWorld().WithRig();
        var frame = 0;
        foreach (var step in cases[name])
        {
            frame++;
            // SequenceEqual compares order and count, so an extra, missing or swapped event fails.
            // Arguments are evaluated from left to right, so the frame has already run when the
            // message reads w.Events.
            Assert.True(step.Expected.SequenceEqual(w.Frame(step.Script)),
                $"frame {frame}: expected [{string.Join(", ", step.Expected)}], got [{string.Join(", ", w.Events)}]");
        }
    }
}
