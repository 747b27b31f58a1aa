using State = Veyra.Library.MediaLibraryItem.State;

namespace Veyra.Library.UI;

/// <summary>The unit a file size is shown in.</summary>
public enum SizeUnit { Bytes, Kilobytes, Megabytes, Gigabytes }
