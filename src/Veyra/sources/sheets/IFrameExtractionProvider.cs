namespace Veyra.Sources.Sheets;

/// <summary>Something that writes frame sheets for a batch of files and reports each file.</summary>
public interface IFrameExtractionProvider
{
    /// <summary>The input path of the file now being worked on.</summary>
    event Action<string>? OnFileExtractStarted;
    /// <summary>The input path of a file whose sheet was written.</summary>
    event Action<string>? OnFileExtracted;
    /// <summary>The input path of a file that could not be done.</summary>
    event Action<string>? OnFileNotExtracted;
    /// <summary>The batch is finished.</summary>
    event Action? OnAllFilesExtracted;

    /// <summary>Prepares the provider.</summary>
    void Init();

    /// <summary>Writes sheets of the inputs to the outputs at the same index, in a grid of rows x cols.</summary>
    void Extract(string[] inputFiles, string[] outputFiles, int rows, int cols);

    /// <summary>Abandons the batch in progress.</summary>
    void Abort();
}
