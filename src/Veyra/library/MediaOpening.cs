using Stage.Core;

namespace Veyra.Library;

/// <summary>
/// The library's answer to "open this path": done once the file's entry is found or loaded, with that entry as
/// <see cref="Item"/> (none when the file is gone). What the asker does with the entry is its own business.
/// </summary>
public sealed class MediaOpening : IAwaitable
{
    Action<MediaLibraryItem>? opened;

    /// <summary>The path asked for.</summary>
    public string Path { get; }

    /// <summary>True once the library has answered.</summary>
    public bool IsDone { get; private set; }

    /// <summary>The file's entry, ready to play; null while not done, and when the file does not exist.</summary>
    public MediaLibraryItem? Item { get; private set; }

    internal MediaOpening(string path) => Path = path;

    /// <summary>Calls <paramref name="next"/> with the entry once it is there: at once when it already is, never when the file is gone.</summary>
    public MediaOpening Then(Action<MediaLibraryItem> next)
    {
        if (!IsDone) opened += next;
        else if (Item is { } item) next(item);
        return this;
    }

    internal void Finish(MediaLibraryItem? item)
    {
        if (IsDone) return;
        (IsDone, Item) = (true, item);
        var next = opened;
        opened = null;
        if (item is not null) next?.Invoke(item);
    }
}
