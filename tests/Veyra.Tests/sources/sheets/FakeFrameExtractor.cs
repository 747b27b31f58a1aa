/*
 * Stands in for the extraction worker and for the factory that hands it out. Extract and Stop only
 * write a line to Calls, and TryTakeAnswer returns what a test has queued with Answer, in the same
 * order.
 */
using System.Collections.Concurrent;
using Veyra.Sources.Sheets;

namespace Veyra.Tests.Sources.Sheets;

/// <summary>A frame extractor that records its calls and answers only when a test tells it to.</summary>
internal sealed class FakeFrameExtractor : IFrameExtractorWorker, IFrameExtractorWorkers
{
    readonly ConcurrentQueue<FrameExtractorAnswer> answers = new();

    public List<string> Calls { get; } = [];

    /// <summary>
    /// Returns this same object, so the test can inspect and answer the worker that the extractor
    /// is using.
    /// </summary>
    public IFrameExtractorWorker Create() => this;

    public void Init(string objectName) { }

    public void Stop() => Calls.Add("Stop");

    public void Extract(string[] inputs, string[] outputs, int rows, int cols, int startIndex, int count) =>
        Calls.Add($"Extract {string.Join(",", inputs.Select(Path.GetFileName))} -> {string.Join(",", outputs.Select(Path.GetFileName))} {rows} {cols} {startIndex} {count}");

    public bool TryTakeAnswer(out FrameExtractorAnswer answer) => answers.TryDequeue(out answer);

    public void Answer(string method, string path, float fraction = 0) => answers.Enqueue(new(method, path, fraction));

    public void Dispose() { }
}
