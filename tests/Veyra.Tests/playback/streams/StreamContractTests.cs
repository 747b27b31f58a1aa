/*
 * Checks the queue and the message event of the streams namespace through their public calls. The
 * queue tests cover order under concurrent producers, the null answers when it is empty, and
 * clearing. The event tests cover parsing a level from its letter and what a raise does when a
 * listener removes another one midway. Each test builds its own queue or event, so nothing is
 * shared between them.
 */
using Veyra.Playback.Streams;

namespace Veyra.Tests.Playback.Streams;

public class StreamContractTests
{
    [Fact]
    public async Task The_queue_hands_over_what_other_threads_enqueue_in_order()
    {
        var queue = new Veyra.Playback.Streams.ConcurrentQueue<string>();
        var producers = Enumerable.Range(0, 4).Select(p => Task.Run(() =>
        {
            for (int i = 0; i < 500; i++) queue.Enqueue($"{p}:{i}");
        })).ToArray();
        // Draining starts after the producers have finished, so no item can arrive between the
        // emptiness check and the dequeue.
        await Task.WhenAll(producers);

        var drained = new List<string>();
        while (queue.IsNotEmpty) drained.Add(queue.Dequeue()!);

        Assert.Equal(2000, drained.Count);
        // Items of different producers may interleave freely, so order is compared per producer,
        // picked out by its prefix: "2:" selects "2:0" to "2:499".
        for (int p = 0; p < 4; p++)
            Assert.Equal(Enumerable.Range(0, 500).Select(i => $"{p}:{i}"), drained.Where(s => s.StartsWith($"{p}:")));
    }

    [Fact]
    public void An_empty_queue_answers_null()
    {
        var queue = new Veyra.Playback.Streams.ConcurrentQueue<object>();
        queue.Clear();

        Assert.Null(queue.Dequeue());
        Assert.Null(queue.Peek());
        queue.Enqueue("head");
        queue.Enqueue("tail");
        Assert.Equal("head", queue.Peek());
        Assert.Equal("head", queue.Dequeue());
        queue.Clear();
        Assert.False(queue.IsNotEmpty);
    }

    [Theory]
    [InlineData("i", OnMessageEvent.Level.Info, true)]
    [InlineData("W", OnMessageEvent.Level.Warning, true)]
    [InlineData("e", OnMessageEvent.Level.Error, true)]
    [InlineData("x", OnMessageEvent.Level.Error, false)]
    [InlineData("", OnMessageEvent.Level.Error, false)]
    public void Message_levels_read_from_their_letter(string text, OnMessageEvent.Level expected, bool known)
    {
        // An unknown or empty text returns false and still sets the level to Error.
        Assert.Equal(known, OnMessageEvent.GetTypedLevel(text, out var level));
        Assert.Equal(expected, level);
    }

    [Fact]
    public void An_event_calls_its_listeners_in_order_and_a_listener_removed_while_raising_still_hears_that_raise()
    {
        var message = new OnMessageEvent();
        var heard = new List<string>();
        Action<OnMessageEvent.Level, int, string> second = (_, code, _) => heard.Add($"second {code}");
        // The first listener removes the second during the raise with 1020, which the second still
        // hears; the raise with 1 reaches only the first.
        message.AddListener((level, code, text) => { heard.Add($"first {level} {code} {text}"); message.RemoveListener(second); });
        message.AddListener(second);

        message.Invoke(OnMessageEvent.Level.Error, ErrorCode.ConnectionTimeout, "late");
        message.Invoke(OnMessageEvent.Level.Warning, WarningCode.VideoDecodingProblem, "again");

        Assert.Equal(["first Error 1020 late", "second 1020", "first Warning 1 again"], heard);
    }
}
