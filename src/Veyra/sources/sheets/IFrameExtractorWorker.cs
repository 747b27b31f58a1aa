namespace Veyra.Sources.Sheets;

/// <summary>
/// The platform's video frame extractor. Calls return at once; the answers ("JAVA_FileExtracted" and
/// "JAVA_FileNotExtracted" with the input path, "JAVA_FileProgress" with the input path and the share of its frames
/// done after each frame, "JAVA_AllFilesExtracted" at the end of a batch) wait in a queue that the main thread drains.
/// </summary>
public interface IFrameExtractorWorker : IDisposable
{
    /// <summary>Remembers the name of the object the answers are for.</summary>
    void Init(string objectName);

    /// <summary>Abandons the batch in progress; no answer follows for it.</summary>
    void Stop();

    /// <summary>
    /// For each input (taken from the end of the arrays), writes to the output at the same index a PNG of rows x cols
    /// cells of 256 x 256 in which count frames fill the cells from startIndex on.
    /// </summary>
    void Extract(string[] inputs, string[] outputs, int rows, int cols, int startIndex, int count);

    /// <summary>Takes the oldest answer of the current batch.</summary>
    bool TryTakeAnswer(out FrameExtractorAnswer answer);
}

/// <summary>One answer of the extractor: the method it names, its one text argument and, for progress, the share done.</summary>
public readonly record struct FrameExtractorAnswer(string Method, string Argument, float Fraction = 0);

/// <summary>Makes the platform's frame extractors (a world service).</summary>
public interface IFrameExtractorWorkers
{
    /// <summary>A new extractor, or a failure.</summary>
    IFrameExtractorWorker Create();
}
