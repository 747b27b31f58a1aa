/*
 * Drives AndroidBrowserInput one frame at a time with a fake ray, a fake page engine and a clock
 * moved by hand, and reads the outcome from the engine's list of calls. The constructor joins the
 * input and the backend on one object; Frame then sets the ray's hit, advances the clock and calls
 * Step directly, without stepping the world. Input is held back for the first half second after
 * enabling, so tests of what comes later call PastTimeout first.
 */
using System.Numerics;
using Stage.Core;
using Stage.Hosting;
using Stage.UI.Widgets;
using TestSupport;
using Veyra.Browser.Backend;
using Veyra.Input;
using Veyra.Ports.Pages;

namespace Veyra.Tests.Browser;

public sealed class AndroidBrowserInputTests : IDisposable
{
    private readonly World world = TestWorld.Create();
    private readonly FakePageEngine engine = new();
    private readonly FakeRay ray = new();
    private readonly AndroidBrowserInput input;
    /// <summary>
    /// The component reads this through its RealTime delegate, so real time moves only when Frame
    /// adds to it.
    /// </summary>
    private float now = 10;

    public AndroidBrowserInputTests()
    {
        world.SetService<IPageEngineFactory>(engine);
        var owner = new SceneObject("browser");
        var backend = owner.Add<AndroidBrowser>();
        input = owner.Add<AndroidBrowserInput>();
        input.browser = backend;
        input.meshInput = ray;
        input.moveSence = 0.1f;
        input.RealTime = () => now;
        backend.androidBrowserInput = input;
        backend.EnableInput = true;
    }

    public void Dispose()
    {
        // This flag is static and outlives the world; left true, it would send keys to the page in
        // a later test.
        EventVirtualKeyboard.browserHasFocus = false;
        world.Dispose();
        engine.Dispose();
    }

    private sealed class FakeRay : IViewportRayInput
    {
        public Vector2? Hit;
        public Vector2 Wheel;
        public void UpdateInput() { }
        public bool HasHit => Hit is not null;
        public Vector2 HitTextureCoordinate => Hit ?? default;
        public Vector2 GetScrollDelta() => Wheel;
    }

    /// <summary>
    /// The clock and the step get the same amount, so code that reads either one sees the same time
    /// pass.
    /// </summary>
    private void Frame(Vector2? hit, float seconds = 0.05f)
    {
        ray.Hit = hit;
        now += seconds;
        input.Step(seconds);
    }

    /// <summary>
    /// 0.6 s is just over the half second, and the missing hit means the wait itself sends no
    /// hover.
    /// </summary>
    private void PastTimeout() => Frame(null, 0.6f);

    private List<string> Pointer() => engine.Calls.Where(c => c.StartsWith("Hover", StringComparison.Ordinal) || c.StartsWith("Click", StringComparison.Ordinal)).ToList();

    [Fact]
    public void Nothing_reaches_the_page_for_half_a_second_after_enabling()
    {
        ray.Wheel = new Vector2(0, 1);
        Frame(new Vector2(0.5f, 0.5f), 0.2f);
        // The two frames add up to 0.4 s, still inside the half second, though both the ray and
        // the wheel offer input.
        Frame(new Vector2(0.5f, 0.5f), 0.2f);
        Assert.DoesNotContain(engine.Calls, c => c.StartsWith("Hover", StringComparison.Ordinal) || c.StartsWith("Scroll", StringComparison.Ordinal));
    }

    [Fact]
    public void A_hover_waits_for_the_pointer_to_rest_and_leaving_sends_off_the_page_once()
    {
        PastTimeout();
        // With moveSence at 0.1, the jump from 0.1 to 0.5 sends nothing, while the small move of
        // 0.02 counts as rest. The page's Y runs the other way: 1 - 0.9 gives 0.100000024 in
        // float. The second frame without a hit must not repeat the -1 -1.
        Frame(new Vector2(0.1f, 0.9f));
        Frame(new Vector2(0.5f, 0.9f));      // moved fast: no hover
        Frame(new Vector2(0.52f, 0.9f));     // at rest
        Frame(null);
        Frame(null);

        Assert.Equal(["Hover 0.52 0.100000024", "Hover -1 -1"], Pointer());
    }

    /// <summary>
    /// A step sends 0.7 of the buffer, at most 50 an axis, and keeps the rest: 30 sends 21 and
    /// leaves 9. A buffer of 400 leaves 250 and not 350, as one first cut to 300 would.
    /// </summary>
    [Theory]
    [InlineData(30f, 0f, 21, 0, 9f, 0f)]
    [InlineData(400f, 400f, 50, 50, 250f, 250f)]
    [InlineData(100f, 10f, 50, 7, 50f, 3f)]       // the small axis beside a large one: 0.7 now, 0.3 kept
    [InlineData(0.2f, 0f, 0, 0, 0.2f, 0f)]    // squared length 0.04: nothing
    public void A_scroll_step_drains_the_buffer(float bx, float by, int sx, int sy, float kx, float ky)
    {
        input.bufferedScroll = new Vector2(bx, by);
        input.ProcessBufferedScroll();

        var steps = engine.Calls.Where(c => c.StartsWith("Scroll", StringComparison.Ordinal)).ToList();
        // Only the row of 0.2 expects silence. The others expect exactly two calls, horizontal
        // first, with the sign of the buffer turned round.
        if (sx == 0 && sy == 0 && bx < 1)
            Assert.Empty(steps);
        else
            Assert.Equal([$"ScrollHorizontal {-sx}", $"ScrollVertical {-sy}"], steps);
        Assert.Equal(kx, input.bufferedScroll.X, 3);
        Assert.Equal(ky, input.bufferedScroll.Y, 3);
    }

    [Fact]
    public void Gaze_at_the_right_edge_speeds_up_to_five_times()
    {
        // The same point is asked nine times, and the answer depends on the calls before: it grows
        // by 14 a call up to 98 and then stays at 100.
        var powers = Enumerable.Range(0, 9).Select(_ => input.GetGazeScrollPower(new Vector2(1, 0.5f)).X).ToList();

        Assert.Equal([-14f, -28f, -42f, -56f, -70f, -84f, -98f, -100f, -100f], powers.Select(p => MathF.Round(p)));
        Assert.Equal(0f, AndroidBrowserInput.GetDirScrollPower(0.93f), 4);
    }

    [Fact]
    public void The_wheel_over_the_page_scrolls_it()
    {
        PastTimeout();
        ray.Wheel = new Vector2(0, -1);
        Frame(new Vector2(0.5f, 0.5f));
        Assert.Contains("ScrollVertical 50", engine.Calls);
    }

    [Fact]
    public void Keys_go_to_the_page_only_while_the_browser_has_the_keyboard()
    {
        new SceneObject("keyboard").Add<EventVirtualKeyboard>();
        PastTimeout();
        EventVirtualKeyboard.PushEvent(new KeyEvent((Stage.Input.KeyCode)97, 'a'));
        Frame(null);
        Assert.DoesNotContain(engine.Calls, c => c.StartsWith("Key", StringComparison.Ordinal));

        // No second key is pushed. The one held back above is still queued and goes out once the
        // browser has the focus, as Android key code 29 without modifiers.
        EventVirtualKeyboard.browserHasFocus = true;
        Frame(null);
        Assert.Contains("Key 29 0", engine.Calls);
    }

    [Fact]
    public void Physical_keys_typed_in_the_half_second_after_enabling_reach_the_page_after_it_in_order()
    {
        EventVirtualKeyboard.browserHasFocus = true;
        KeyEvents.Push(KeyEvent.Typed('a'));
        Frame(null, 0.2f);
        KeyEvents.Clear();    // a new frame's keys replace what nobody took
        KeyEvents.Push(KeyEvent.Typed('b'));
        Frame(null, 0.2f);
        Assert.DoesNotContain(engine.Calls, c => c.StartsWith("Key", StringComparison.Ordinal));

        // This frame brings the time to 0.6 s. By now a and b are gone from KeyEvents, so they can
        // reach the page only if earlier steps took and kept them.
        KeyEvents.Clear();
        KeyEvents.Push(KeyEvent.Typed('c'));
        Frame(null, 0.2f);
        KeyEvents.Clear();
        Frame(null);
        Assert.Equal(["Key 29 0", "Key 30 0", "Key 31 0"], engine.Calls.Where(c => c.StartsWith("Key", StringComparison.Ordinal)));
    }
}
