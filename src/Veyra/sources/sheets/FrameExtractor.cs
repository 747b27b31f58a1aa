using Stage.Core;
using Veyra.Playback.Facade;

namespace Veyra.Sources.Sheets;

/// <summary>
/// Writes frame sheets of local media: videos go to the video provider, photos to the photo provider. A photo is
/// known by its name alone, so the files are routed at once, without reading them.
/// </summary>
public class FrameExtractor : Behaviour
{
    /// <summary>Declared for callers, never raised: they learn about each file, not the end of a batch.</summary>
    public event Action? OnAllFilesExtracted { add { } remove { } }
    public event Action<string>? OnFileExtractStarted;
    public event Action<string>? OnFileExtracted;
    public event Action<string>? OnFileNotExtracted;
    /// <summary>A video file being worked on and the share of its frames done (0 to 1); photos report none.</summary>
    public event Action<string, float>? OnFileProgress;

    bool initialized;
    IFrameExtractionProvider? frameExtractionProvider;
    IFrameExtractionProvider? photoExtractionProvider;

    /// <summary>The video provider (after <see cref="Init"/>).</summary>
    public IFrameExtractionProvider? VideoProvider => frameExtractionProvider;

    /// <summary>Once: adds the video and the photo provider to this object and follows their events.</summary>
    public void Init()
    {
        if (initialized) return;
        initialized = true;
        var videos = Object.Add<ExoExtractionProvider>();
        videos.OnFileProgress += (path, share) => OnFileProgress?.Invoke(path, share);
        frameExtractionProvider = videos;
        photoExtractionProvider = Object.Add<PhotoExtractionProvider>();
        foreach (var provider in new[] { frameExtractionProvider, photoExtractionProvider })
        {
            provider.OnAllFilesExtracted += () => { };
            provider.OnFileExtractStarted += FileExtractStarted;
            provider.OnFileExtracted += FileExtracted;
            provider.OnFileNotExtracted += FileNotExtracted;
            provider.Init();
        }
    }

    /// <summary>The 16-frame preview sheets of the files.</summary>
    public void ExtractPreview(string[] inputFiles, string[] outputFiles) => Extract(inputFiles, outputFiles, 4, 4);

    /// <summary>The thumbnail sheets of the files (frames in cells 6 to 9; a photo's one picture).</summary>
    public void ExtractThumb(string[] inputFiles, string[] outputFiles) => Extract(inputFiles, outputFiles, 1, 1);

    /// <summary>Routes the files to the providers; arrays of different lengths are refused silently.</summary>
    public void Extract(string[]? inputFiles, string[]? outputFiles, int rows, int cols)
    {
        if (inputFiles == null || outputFiles == null || inputFiles.Length != outputFiles.Length || frameExtractionProvider == null) return;
        List<string> videoIn = [], videoOut = [], photoIn = [], photoOut = [];
        for (int i = 0; i < inputFiles.Length; i++)
        {
            bool photo = MediaInfoHelper.ContainerOf(inputFiles[i]) == MediaInfoHelper.Container.Photo;
            (photo ? photoIn : videoIn).Add(inputFiles[i]);
            (photo ? photoOut : videoOut).Add(outputFiles[i]);
        }
        bool thumbnail = rows < 2 && cols < 2;
        if (thumbnail || videoIn.Count > 0)
        {
            if (videoIn.Count > 0) frameExtractionProvider.Extract([.. videoIn], [.. videoOut], rows, cols);
            if (photoIn.Count > 0) photoExtractionProvider!.Extract([.. photoIn], [.. photoOut], rows, cols);
        }
        else
        {
            // A preview of photos alone: the photo's one picture is its preview already.
            foreach (var photo in photoIn) FileExtracted(photo);
        }
    }

    /// <summary>Abandons the batches of both providers.</summary>
    public void Stop()
    {
        frameExtractionProvider?.Abort();
        photoExtractionProvider?.Abort();
    }

    void FileExtractStarted(string path)
    {
        Log.Info("FileExtractStarted: " + path);
        OnFileExtractStarted?.Invoke(path);
    }

    void FileExtracted(string path)
    {
        Log.Info("Extracted file: " + path);
        OnFileExtracted?.Invoke(path);
    }

    void FileNotExtracted(string path)
    {
        Log.Info("File not extracted: " + path);
        OnFileNotExtracted?.Invoke(path);
    }
}
