using System.Numerics;
using Stage.Mathematics;
using Stage.Rendering;
using Veyra.Playback.Display;

namespace Veyra.Library;

/// <summary>Announces a change of one library item.</summary>
public delegate void MediaLibraryItemAction(MediaLibraryItem item);

/// <summary>One entry of the media library: a media file or a subfolder of the shown folder.</summary>
/// <remarks>Texts may be missing (null) as well as empty; the two are distinct wherever they are compared.</remarks>
public class MediaLibraryItem
{
    /// <summary>Where an entry stands; stored in the sidecar as its number.</summary>
    public enum State
    {
        Loading = 0, Paused = 1, OnStorage = 2, OnStorageDefault = 3, CanBeRestored = 4,
        Deleted = 5, Error = 6, Folder = 7, ThumbLoad = 8, ThumbError = 9,
    }

    public uint globalId;
    public uint qualityId;
    public uint frameHeight;
    public uint frameWidth;
    public int id;
    public string? url;
    public string? sponsorUrl;
    public string? thirdPartyUrl;
    public string? name;
    public string? title;
    public string? description;
    public string? extension;
    public string? localPath;
    public State state;
    /// <summary>Why the entry is in the Error state, as a text key; none when it is not known.</summary>
    public string? problem;
    public float progress;
    public Texture2D? iconTexture;
    public Sprite? iconSprite;
    public string? iconUrl;
    public bool newImportUsed;
    public int iconCols;
    public int iconRows;
    public Texture2D? previewTexture;
    public Sprite? previewSprite;
    public string? previewUrl;
    public int duration;
    public int lastTime;
    public int lastAudioTrack;
    public ulong size;
    public byte[]? dataBuffer;
    public int currentPart;
    public string? displayType;
    public string? displayRatio;
    public string? stereoPacking;
    public bool bNeedCrop;
    public bool timelineExtracted;
    public string? metaFileName;

    /// <summary>The frame sheet of the file exists; its picture is loaded only while the entry is on display.</summary>
    public bool SheetOnStorage { get; set; }

    /// <summary>
    /// A reader of the sheet's pixels (stereo detection) is waiting: a sheet read back meanwhile keeps its CPU copy.
    /// Otherwise a sheet's picture lives only on the GPU.
    /// </summary>
    internal bool SheetPixelsWanted { get; set; }

    /// <summary>An icon is known: a sprite now, or a frame sheet on storage that gives one when shown.</summary>
    public bool HasIcon => iconSprite != null || SheetOnStorage;

    /// <summary>An item with every field at zero, false or missing.</summary>
    public MediaLibraryItem() { }

    /// <summary>An item at a list index in a given state, with no progress.</summary>
    public MediaLibraryItem(int id, State state = State.Loading)
    {
        this.id = id;
        this.state = state;
        progress = 0;
    }

    /// <summary>Whether stereo and projection detection must run first: a display text is empty (missing does not count).</summary>
    public bool isImportNeeded() => displayType == "" || stereoPacking == "";

    /// <summary>Rebuilds the icon sprite from the icon texture: one frame-sheet cell, or the whole picture, cut to one eye.</summary>
    public void RefreshIconSprite()
    {
        if (iconTexture == null) return;
        // A frame sheet's first cell; a 1024-wide sheet has it one row up (rows count from the bottom).
        var rect = newImportUsed
            ? new Rect(0, iconTexture.Width == 1024 ? 256 : 0, 256, 256)
            : new Rect(0, 0, iconTexture.Width, iconTexture.Height);
        rect = DisplayController.CreateSpriteRectForStereoPacking(stereoPacking, (int)rect.Width, (int)rect.Height, (int)rect.X, (int)rect.Y);
        iconSprite = Sprite.Create(iconTexture, rect, Vector2.Zero, 100);
    }

    /// <summary>Destroys the textures behind the icon and preview sprites; the fields keep their references.</summary>
    public void FreeMemory()
    {
        iconSprite?.Texture.Destroy();
        previewSprite?.Texture.Destroy();
    }

    /// <summary>Width over height of one eye's picture; 1 when the frame size is unknown.</summary>
    public float GetFrameAspectRatio()
    {
        float height = stereoPacking == "TB" ? frameHeight / 2f : frameHeight;
        float width = stereoPacking == "LR" ? frameWidth / 2f : frameWidth;
        return height > 0 && width > 0 ? width / height : 1f;
    }
}
