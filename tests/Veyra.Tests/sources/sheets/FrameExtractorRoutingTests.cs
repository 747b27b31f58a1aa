/*
 * Checks which files FrameExtractor sends to the video worker and which events it raises, and in
 * what order. The constructor registers a FakeFrameExtractor, initialises the extractor and writes
 * each event to events as a short text. A test then makes a request, steps the world until the
 * expected events arrive, and compares worker.Calls with events. Because the worker answers only
 * on demand, a test decides when a file is finished and the next one may be announced.
 */
using Stage.Core;
using Stage.Hosting;
using TestSupport;
using Veyra.Sources.Sheets;

namespace Veyra.Tests.Sources.Sheets;

public sealed class FrameExtractorRoutingTests : IDisposable
{
    readonly World world = TestWorld.Create();
    readonly TempFolder folder = new();
    readonly FakeFrameExtractor worker = new();
    readonly FrameExtractor extractor;
    readonly List<string> events = [];

    public FrameExtractorRoutingTests()
    {
        // The worker is registered before the extractor is created, so it is present however early
        // the extractor looks for it.
        world.SetService<IFrameExtractorWorkers>(worker);
        extractor = new SceneObject("Thumbs").Add<FrameExtractor>();
        extractor.Init();
        extractor.OnFileExtractStarted += p => events.Add("started " + Path.GetFileName(p));
        extractor.OnFileExtracted += p => events.Add("extracted " + Path.GetFileName(p));
        extractor.OnFileNotExtracted += p => events.Add("not " + Path.GetFileName(p));
    }

    public void Dispose()
    {
        world.Dispose();
        worker.Dispose();
        folder.Dispose();
    }

    string[] Paths(string names, string suffix = "") => names.Split(' ').Select(n => folder.PathOf(n + suffix)).ToArray();

    /// <summary>
    /// Videos reach the worker in reverse order, yet the first one requested is announced first.
    /// Grid 1 asks for cells 6 to 9 and grid 4 for all 16. No files exist at these paths, so photos
    /// end as "not", except in a preview of photos alone, which reports them extracted without a
    /// start or a worker call.
    /// </summary>
    public static TheoryData<string, string, int, string[], string[]> Cases => new()
    {
        { "a thumbnail of three videos and a photo", "a.mp4 b.mp4 c.mp4 p.jpg", 1,
            ["Stop", "Extract c.mp4,b.mp4,a.mp4 -> c.mp4.png,b.mp4.png,a.mp4.png 4 4 6 4"], ["started a.mp4", "started p.jpg", "not p.jpg"] },
        { "a preview of a video and a photo", "v.mkv p.png", 4,
            ["Stop", "Extract v.mkv -> v.mkv.png 4 4 0 16"], ["started v.mkv", "started p.png", "not p.png"] },
        { "a preview of photos alone", "p.jpg q.png", 4, [], ["extracted p.jpg", "extracted q.png"] },
        { "a thumbnail of a photo alone", "p.jpeg", 1, [], ["started p.jpeg", "not p.jpeg"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Files_go_to_the_provider_of_their_kind(string _, string names, int grid, string[] calls, string[] announced)
    {
        extractor.Extract(Paths(names), Paths(names, ".png"), grid, grid);

        Assert.True(world.StepUntil(() => events.Count >= announced.Length));
        // One more step gives a surplus event or call the chance to show up before the exact
        // comparison.
        world.Step();
        Assert.Equal(calls, worker.Calls);
        Assert.Equal(announced, events);
    }

    [Fact]
    public void Arrays_of_different_lengths_are_refused()
    {
        extractor.Extract(Paths("a.mp4 b.mp4"), Paths("a.mp4", ".png"), 1, 1);
        // Time has to pass before the checks, since a request can take effect in a later step and
        // empty lists would prove nothing yet.
        world.StepFor(0.2);

        Assert.Empty(worker.Calls);
        Assert.Empty(events);
    }

    [Fact]
    public void Each_answer_announces_the_next_file_in_request_order()
    {
        var inputs = Paths("a.mp4 b.mp4 c.mp4");
        extractor.ExtractThumb(inputs, Paths("a.mp4 b.mp4 c.mp4", ".png"));
        Assert.True(world.StepUntil(() => events.Count == 1));

        worker.Answer("JAVA_FileExtracted", inputs[0]);
        worker.Answer("JAVA_FileNotExtracted", inputs[1]);
        worker.Answer("JAVA_FileExtracted", inputs[2]);
        worker.Answer("JAVA_AllFilesExtracted", "");
        // A single step handles all four queued answers. Each file answer raises its result and
        // then the start of the next file; the closing answer raises no event.
        world.Step();

        Assert.Equal(["started a.mp4", "extracted a.mp4", "started b.mp4", "not b.mp4", "started c.mp4", "extracted c.mp4"], events);
    }

    [Fact]
    public void A_second_request_stops_the_first_and_starts_its_own_announcements()
    {
        extractor.ExtractThumb(Paths("a.mp4 b.mp4"), Paths("a.mp4 b.mp4", ".png"));
        Assert.True(world.StepUntil(() => events.Count == 1));
        var second = Paths("c.mp4 d.mp4");
        extractor.ExtractPreview(second, Paths("c.mp4 d.mp4", ".png"));
        // The start of c.mp4 shows that the second request is under way, so the answer queued next
        // belongs to it.
        Assert.True(world.StepUntil(() => events.Count == 2));
        worker.Answer("JAVA_FileExtracted", second[0]);
        world.Step();

        Assert.Equal(["Stop", "Extract b.mp4,a.mp4 -> b.mp4.png,a.mp4.png 4 4 6 4", "Stop", "Extract d.mp4,c.mp4 -> d.mp4.png,c.mp4.png 4 4 0 16"], worker.Calls);
        // b.mp4 was never announced, because the second request replaced the first while a.mp4 was
        // still unanswered.
        Assert.Equal(["started a.mp4", "started c.mp4", "extracted c.mp4", "started d.mp4"], events);
    }

    [Fact]
    public void Without_an_extractor_every_video_request_warns()
    {
        // This world gets no IFrameExtractorWorkers service, unlike the one made in the
        // constructor.
        using var bare = TestWorld.Create();
        using var log = new LogCapture();
        var lone = new SceneObject("Thumbs").Add<FrameExtractor>();
        lone.Init();

        lone.ExtractThumb(Paths("a.mp4"), Paths("a.mp4", ".png"));
        Assert.True(bare.StepUntil(() => log.Warnings.Contains("ExoExtractionProvider incomplete initialization!")));
    }
}
