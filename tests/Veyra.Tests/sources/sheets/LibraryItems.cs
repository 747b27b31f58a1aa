using Veyra.Library;

namespace Veyra.Tests.Sources.Sheets;

/// <summary>Library entries for a file, as the sheet tests fill the list.</summary>
internal static class LibraryItems
{
    /// <summary>A stored entry for the file, named by its file name.</summary>
    public static MediaLibraryItem AddFile(this MediaLibraryController library, string path) =>
        library.AddNewItem(new MediaLibraryItem
        {
            localPath = path, name = Path.GetFileName(path), state = MediaLibraryItem.State.OnStorage,
            displayType = "", stereoPacking = "", displayRatio = "",
        });
}
