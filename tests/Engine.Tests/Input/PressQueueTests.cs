using Stage.Input;

namespace Stage.Tests.Input;

public class PressQueueTests
{
    /// <summary>What happened between two frames, per frame: "P" a press and "R" a release as they came; "3P" three presses counted by the source, ending up, "2P+" two, ending down.</summary>
    public static TheoryData<string, string[], string> Cases => new()
    {
        { "a held press", ["P", "", "", "R", ""], "HHH.." },
        { "a tap within one frame is held for one frame", ["PR", "", ""], "H.." },
        { "two taps within one frame are two presses", ["PRPR", "", "", ""], "H.H." },
        { "a release and a new press of a held button within one frame", ["P", "RP", "", "R"], "H.H." },
        { "a tap while the last one is still being handed out waits its turn", ["PR", "PR", "", ""], "H.H." },
        { "a release of what is not held changes nothing", ["R", "", "P"], "..H" },
        { "key presses counted by the source: three taps", ["3P", "", "", "", "", ""], "H.H.H." },
        { "key presses counted by the source: a tap, then held", ["2P+", "", "", ""], "H.HH" },
        { "a key held down, then counted again when it repeats with no new press", ["1P+", "0P+", "0P+", "0P"], "HHH." },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_press_reaches_a_frame_of_its_own(string name, string[] between, string expected)
    {
        var queue = new PressQueue<int>();
        var seen = "";
        foreach (var events in between)
        {
            Feed(queue, events);
            queue.NextFrame();
            seen += queue.IsHeld(1) ? "H" : ".";
        }
        Assert.True(seen == expected, $"{name}: {seen}, expected {expected}");
    }

    // "PR": each change as it came; "3P": a source that counts presses (three) and ends up, "3P+" ends down.
    private static void Feed(PressQueue<int> queue, string events)
    {
        if (events.Length > 0 && char.IsDigit(events[0])) queue.AddPresses(1, events[0] - '0', events.EndsWith('+'));
        else foreach (var c in events) queue.Add(1, c == 'P');
    }

    [Fact]
    public void Controls_take_their_changes_side_by_side()
    {
        var queue = new PressQueue<string>();
        queue.Add("left", true);
        queue.Add("left", false);
        queue.Add("right", true);
        queue.NextFrame();
        Assert.Equal(["left", "right"], queue.Held.Order());
        queue.NextFrame();
        Assert.Equal(["right"], queue.Held);
    }
}
