/*
 * Drives a test world with scripted input and reads the outcome through the static input facade.
 * Each world test changes the script, steps the world so that a frame takes the change in, and
 * then reads inside a RunUntil callback that returns true at once, carrying values out through
 * captured locals. The script keeps its held keys and positions between frames, so a second step
 * without changes shows what lasts and what ends. The trigger conversion is tested directly,
 * without a world.
 */
using System.Numerics;
using Stage.Hosting;
using Stage.Input;
using InputFacade = Stage.Input.InputState;

namespace Stage.Tests.Input;

public class InputTests
{
    // The standard table plus gamepad names of the kind an app defines: raw sticks, an inverted one, no dead zone.
    private static InputAxes PadAxes()
    {
        // Starts from the default table because the tests also read standard names such as
        // "Horizontal" and "Submit".
        var axes = InputAxes.CreateDefault();
        axes.Define("padX", new AxisSource.Gamepad(GamepadAxis.LeftX));
        axes.Define("padY", new AxisSource.Gamepad(GamepadAxis.LeftY));
        // Reads the same stick axis as "padY" with the sign turned: a raw -1 gives -1 there and 1
        // here.
        axes.Define("padUpY", new AxisSource.Gamepad(GamepadAxis.LeftY, Invert: true));
        axes.Define("padRightX", new AxisSource.Gamepad(GamepadAxis.RightX));
        axes.Define("padRightY", new AxisSource.Gamepad(GamepadAxis.RightY));
        axes.Define("dpadY", new AxisSource.Gamepad(GamepadAxis.DpadY, DeadZone: 0));
        axes.Define("leftTrigger", new AxisSource.Gamepad(GamepadAxis.LeftTrigger, DeadZone: 0));
        axes.Define("padButton0", new AxisSource.Keys(KeyCode.None, KeyCode.JoystickButton0));
        axes.Define("padButton1", new AxisSource.Keys(KeyCode.None, KeyCode.JoystickButton1));
        return axes;
    }

    private static (World World, ScriptedInput Script) NewWorld()
    {
        var script = new ScriptedInput();
        // The world and the caller share one script object, so what a test does to it later
        // reaches the world's next step.
        return (TestWorld.Create(new() { Input = script, InputAxes = PadAxes() }), script);
    }

    /// <summary>
    /// Each row holds a label, the script action, the axis to read and its expected value. Some
    /// rows feed the same control to different names to set mappings apart: the left stick at -1
    /// reads -1 on "padY" but 1 on "Vertical". An undefined name must read 0 and not throw, and a
    /// stick on joystick 2 must reach an axis that names no joystick.
    /// </summary>
    public static TheoryData<string, Action<ScriptedInput>, string, float> Axes => new()
    {
        { "right arrow", s => s.Press(KeyCode.RightArrow), "Horizontal", 1 },
        { "A key", s => s.Press(KeyCode.A), "Horizontal", -1 },
        { "stick left", s => s.SetAxis(GamepadAxis.LeftX, -0.8f), "padX", -0.8f },
        { "stick inside the dead zone", s => s.SetAxis(GamepadAxis.LeftX, 0.1f), "Horizontal", 0 },
        { "stick up, raw", s => s.SetAxis(GamepadAxis.LeftY, -1), "padY", -1 },
        { "stick up, vertical", s => s.SetAxis(GamepadAxis.LeftY, -1), "Vertical", 1 },
        { "stick up, inverted", s => s.SetAxis(GamepadAxis.LeftY, -1), "padUpY", 1 },
        { "right stick", s => s.SetAxis(GamepadAxis.RightY, 0.5f), "padRightY", 0.5f },
        { "d-pad up", s => s.SetAxis(GamepadAxis.DpadY, 1), "dpadY", 1 },
        { "left trigger half", s => s.SetAxis(GamepadAxis.LeftTrigger, 0.5f), "leftTrigger", 0.5f },
        { "second pad", s => s.SetAxis(GamepadAxis.RightX, 0.9f, joystick: 2), "padRightX", 0.9f },
        { "wheel", s => s.Scroll(new Vector2(0, -2)), "Mouse ScrollWheel", -2 },
        { "undefined name", s => s.Press(KeyCode.RightArrow), "NoSuchAxis", 0 },
    };

    [Theory]
    [MemberData(nameof(Axes))]
    public void Scripted_input_reaches_the_named_axes(string name, Action<ScriptedInput> act, string axis, float expected)
    {
        var (world, script) = NewWorld();
        // The deconstructed variable cannot itself be declared with using, so a second one takes
        // over the disposal.
        using var _ = world;
        act(script);
        world.Step();
        var value = 0f;
        world.RunUntil(() => { value = InputFacade.GetAxis(axis); return true; }, 0);
        Assert.True(MathF.Abs(value - expected) < 1e-5f, $"{name}: {axis} = {value}");
    }

    [Theory]
    [InlineData("return", KeyCode.Return, "Submit")]
    [InlineData("pad A", KeyCode.JoystickButton0, "Submit")]
    [InlineData("escape", KeyCode.Escape, "Cancel")]
    [InlineData("pad button 0 of the first pad", KeyCode.Joystick1Button0, "padButton0")]
    [InlineData("pad button 1", KeyCode.JoystickButton1, "padButton1")]
    public void Named_buttons_go_down_stay_held_and_come_up(string name, KeyCode key, string button)
    {
        var (world, script) = NewWorld();
        using var _ = world;
        // Holds one text per frame, joined in the fixed order down, held, up, key. The frame of a
        // press therefore reads "downheld+key", and the frame of a release reads just "up", as the
        // button no longer counts as held.
        var seen = new List<string>();
        void Frame()
        {
            world.Step();
            world.RunUntil(() =>
            {
                seen.Add($"{(InputFacade.GetButtonDown(button) ? "down" : "")}{(InputFacade.GetButton(button) ? "held" : "")}{(InputFacade.GetButtonUp(button) ? "up" : "")}{(InputFacade.GetKeyDown(key) ? "+key" : "")}");
                return true;
            }, 0);
        }

        // Two frames follow each change: the first must show the edge, the second that the edge is
        // gone.
        script.Press(key); Frame(); Frame();
        script.Release(key); Frame(); Frame();

        Assert.True(seen.SequenceEqual(["downheld+key", "held", "up", ""]), $"{name}: {string.Join(",", seen)}");
    }

    [Fact]
    public void Typed_text_and_wheel_last_one_frame_mouse_stays()
    {
        var (world, script) = NewWorld();
        using var _ = world;
        // The backspace is part of the typed text and must arrive as a character. Mouse1 is the
        // key code for button index 1 read below.
        script.Type("hé\b").Scroll(new Vector2(0, 1)).MoveMouse(new Vector2(10, 20)).Press(KeyCode.Mouse1);
        var frames = new List<(string, Vector2, Vector2, bool, bool)>();
        for (var i = 0; i < 2; i++)
        {
            world.Step();
            world.RunUntil(() =>
            {
                frames.Add((InputFacade.InputString, InputFacade.MouseScrollDelta, InputFacade.MousePosition,
                    InputFacade.GetMouseButtonDown(1), InputFacade.GetMouseButton(1)));
                return true;
            }, 0);
        }

        Assert.Equal(("hé\b", new Vector2(0, 1), new Vector2(10, 20), true, true), frames[0]);
        // Nothing new was scripted, so text, wheel and the down edge have ended, while the pointer
        // position and the held button remain.
        Assert.Equal(("", Vector2.Zero, new Vector2(10, 20), false, true), frames[1]);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0.5f)]
    [InlineData(1f, 1f)]
    public void Raylib_trigger_range_maps_to_zero_to_one(float raw, float expected) =>
        Assert.Equal(expected, RaylibInput.TriggerToUnit(raw));

    [Fact]
    public void Joystick_names_list_the_connected_slots()
    {
        var (world, script) = NewWorld();
        using var _ = world;
        script.ConnectGamepad(2, "Pad Two");
        world.Step();
        string[] names = [];
        world.RunUntil(() => { names = InputFacade.JoystickNames; return true; }, 0);
        // Slot 1 is empty but keeps its place, so a pad's index stays its slot number minus one.
        Assert.Equal(["", "Pad Two"], names);
    }
}
