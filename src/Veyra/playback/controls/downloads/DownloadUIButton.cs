/*
 * Shows the playing video's download as a fill on the button, driven by the library's item
 * updates. Enabling hides the fill and subscribes the handler, and disabling unsubscribes it. In
 * between, each update either hides the fill or works out its next value, with loadTime carrying
 * the early part of the fill from one update to the next.
 */
using Stage.Core;
using Veyra.Library;
using Veyra.Library.Downloads;
using Veyra.Playback.Cinema;
using Veyra.Playback.Controls;
using Veyra.Session;
using Veyra.UI.Binding;
using Veyra.UI.Theme;

namespace Veyra.Playback.Controls.Downloads;

/// <summary>The player's download button with a fill for the playing video's download.</summary>
public class DownloadUIButton : HoverUIButtonContext
{
    public const int ProgressVisibleId = 0;
    public BoolProperty progressVisible = new(ProgressVisibleId);
    public const int ProgressId = 1;
    public FloatProperty progress = new(ProgressId);
    public Theater? theater;
    public float loadTime;
    public float minProgress = 0.2f;

    /// <summary>The session whose library is followed; the world's session, looked up on first need, when not set.</summary>
    public BaseSessionController? session;

    MediaLibraryController? mediaLibraryController;
    bool libraryHooked;

    MediaLibraryController? Library => mediaLibraryController ??= (session ?? SessionController.instance)?.mediaLibraryController;

    public void OnItemUpdateHandler(MediaLibraryItem? item)
    {
        if (item == null || theater == null || theater.CurrentVideo is not { } video || item.globalId != video.nalvoVideo.id)
        {
            progressVisible.value = false;
            return;
        }
        if (item.state != MediaLibraryItem.State.Loading)
        {
            // Lets the next download start its fill from zero again.
            loadTime = 0;
            progressVisible.value = false;
            return;
        }
        // Real progress counts once it reaches minProgress; until then loadTime lifts the fill.
        // With minProgress 0.2, progress 0.05 and a DeltaTime of 0.02, successive updates show
        // 0.05, 0.08, 0.12 and so on to about 0.2, where the fill waits for the real progress.
        float shown;
        if (item.progress >= minProgress)
            shown = item.progress;
        else if (loadTime >= minProgress)
            shown = loadTime;
        else
        {
            loadTime += Time.DeltaTime * 2;
            shown = Math.Max(item.progress, loadTime);
        }
        progress.value = shown;
        progressVisible.value = true;
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        progressVisible.value = false;
        if (Library is { } library)
        {
            library.OnItemUpdateEvent += OnItemUpdateHandler;
            libraryHooked = true;
        }
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        // Reads the field instead of the property, so disabling does not start a new library
        // lookup.
        if (libraryHooked && mediaLibraryController.IsAlive())
            mediaLibraryController!.OnItemUpdateEvent -= OnItemUpdateHandler;
        libraryHooked = false;
    }
}
