using Stage.Core;
using Stage.Hosting;

namespace Veyra.Sources.Sheets;

/// <summary>
/// Hands video files to the platform's frame extractor, one batch at a time, and turns its answers, drained from
/// its queue each frame, into the provider's events; each answer also announces the next file of the request.
/// </summary>
public class ExoExtractionProvider : Behaviour, IFrameExtractionProvider
{
    public const string extractorJavaClassName = "com.veyra.exoextractor.uexoextractor.UExoExtractor";

    IFrameExtractorWorker? extractorJavaObject;
    bool initialized;
    readonly Queue<string> inputFilesQueue = new();

    public event Action<string>? OnFileExtractStarted;
    public event Action<string>? OnFileExtracted;
    public event Action<string>? OnFileNotExtracted;
    public event Action? OnAllFilesExtracted;
    /// <summary>The input path of the file being worked on and the share of its frames done (0 to 1).</summary>
    public event Action<string, float>? OnFileProgress;

    /// <summary>Makes the extractor once and tells it where its answers go.</summary>
    public void Init()
    {
        if (initialized) return;
        try
        {
            extractorJavaObject ??= World.Current?.FindService<IFrameExtractorWorkers>()?.Create()
                ?? throw new InvalidOperationException($"no {extractorJavaClassName} is installed");
            extractorJavaObject.Init(Object.Name);
            initialized = true;
        }
        catch (Exception e)
        {
            Log.Warning(e.ToString());
        }
    }

    /// <summary>Replaces the batch in progress with these files; a thumbnail (rows and cols below 2) fills cells 6 to 9.</summary>
    public void Extract(string[] inputFiles, string[] outputFiles, int rows, int cols)
    {
        if (!Ready()) return;
        extractorJavaObject!.Stop();
        inputFilesQueue.Clear();
        foreach (var input in inputFiles) inputFilesQueue.Enqueue(input);
        bool thumbnail = rows < 2 && cols < 2;
        var inputs = inputFiles.Reverse().ToArray();
        var outputs = outputFiles.Reverse().ToArray();
        RiseFileExtractionStart();
        extractorJavaObject.Extract(inputs, outputs, thumbnail ? 4 : rows, thumbnail ? 4 : cols,
            thumbnail ? FrameSheet.ThumbnailStart : 0, thumbnail ? FrameSheet.ThumbnailCount : rows * cols);
    }

    /// <summary>Abandons the batch in progress.</summary>
    public void Abort()
    {
        if (Ready()) extractorJavaObject!.Stop();
    }

    bool Ready()
    {
        if (!initialized || extractorJavaObject == null) Log.Warning("ExoExtractionProvider incomplete initialization!");
        return extractorJavaObject != null;
    }

    /// <summary>Announces the next file of the request.</summary>
    public void RiseFileExtractionStart()
    {
        if (inputFilesQueue.TryDequeue(out var path)) OnFileExtractStarted?.Invoke(path);
    }

    public void JAVA_FileExtracted(string path)
    {
        Log.Info("JAVA_FileExtracted " + path);
        OnFileExtracted?.Invoke(path);
        RiseFileExtractionStart();
    }

    public void JAVA_FileNotExtracted(string path)
    {
        Log.Info("JAVA_FileNotExtracted " + path);
        OnFileNotExtracted?.Invoke(path);
        RiseFileExtractionStart();
    }

    public void JAVA_AllFilesExtracted(string text)
    {
        Log.Info("JAVA_AllFilesExtracted");
        OnAllFilesExtracted?.Invoke();
    }

    protected override void OnFrame()
    {
        while (extractorJavaObject != null && extractorJavaObject.TryTakeAnswer(out var answer))
        {
            switch (answer.Method)
            {
                case "JAVA_FileExtracted": JAVA_FileExtracted(answer.Argument); break;
                case "JAVA_FileNotExtracted": JAVA_FileNotExtracted(answer.Argument); break;
                case "JAVA_AllFilesExtracted": JAVA_AllFilesExtracted(answer.Argument); break;
                case "JAVA_FileProgress": OnFileProgress?.Invoke(answer.Argument, answer.Fraction); break;
                default: Log.Warning("ExoExtractionProvider: an unknown answer " + answer.Method); break;
            }
        }
    }

    protected override void OnDestroyed()
    {
        extractorJavaObject?.Dispose();
        extractorJavaObject = null;
    }
}
