/*
 * Connects the folder views that list the downloads with the download controller and the library
 * window. On the first frame it subscribes to each view found on folderViewObjects; from then on a
 * row's action arrives in OnFolderItemAction and goes to the controller by path, or to Find.
 * Content changes mark the curved canvas for a redraw, and the panel's visibility is checked after
 * the updates.
 */
using System.Globalization;
using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;
using Stage.UI;
using Stage.UI.Events;
using Stage.UI.Typography;
using Veyra.Library.Folders;
using Veyra.Library.UI;
using Veyra.Session;
using Veyra.UI.Binding;
using Veyra.UI.L10n;
using Veyra.UI.Theme;
using Info = Veyra.Library.NewDownloadController.DownloadInfo;

namespace Veyra.Library.Downloads;

/// <summary>The downloads panel: routes the rows' actions to the download manager and is see-through while there are none.</summary>
public class DownloadPanel : Behaviour
{
    public MediaLibraryUIWindow? mediaLibraryUIWindow;
    public CanvasGroup? canvasGroup;
    public NewDownloadController? downloadController;
    public List<SceneObject> folderViewObjects = [];
    public List<IFolderView> folderViews = [];
    Canvas? curvedSettings;

    protected override void OnCreate()
    {
        // Walks from this object up through its parents and stops at the nearest curved canvas. On
        // a flat canvas the field stays null and OnContentChanged does nothing.
        for (var t = Transform; t is not null && curvedSettings == null; t = t.Parent)
            if (t.Object.Get<Canvas>() is { Shape: CanvasShape.Curved } canvas)
                curvedSettings = canvas;
        downloadController ??= SessionController.instance?.newDownloadController;
    }

    protected override void OnFirstFrame()
    {
        // The list must be filled before the first frame, since objects added later are not
        // subscribed. Objects without a folder view are passed over, and folderViews records
        // exactly those that OnDestroyed has to release.
        foreach (var o in folderViewObjects)
        {
            if (o.Get<IFolderView>() is not { } view)
                continue;
            view.OnItemAction += OnFolderItemAction;
            view.OnContentChanged += OnContentChanged;
            folderViews.Add(view);
        }
    }

    protected override void OnDestroyed()
    {
        foreach (var view in folderViews)
        {
            view.OnItemAction -= OnFolderItemAction;
            view.OnContentChanged -= OnContentChanged;
        }
    }

    public void OnFolderItemAction(IFolderView view, string path, string id)
    {
        // An id without a case here is ignored.
        switch (id)
        {
            case "delete": downloadController?.Stop(path); break;
            case "pause": downloadController?.Pause(path); break;
            case "reload": downloadController?.Reload(path); break;
            case "continue": downloadController?.Continue(path); break;
            case "find": Find(path); break;
        }
    }

    void Find(string path)
    {
        try
        {
            // GetDirectoryName gives null for a root path, which becomes an empty string. An
            // exception from it or from ChangePath ends as a warning and does not leave the click
            // handler.
            mediaLibraryUIWindow?.ChangePath(System.IO.Path.GetDirectoryName(path) ?? "");
        }
        catch (Exception e)
        {
            Log.Warning(e.ToString());
        }
    }

    public void OnClearClick() => downloadController?.ClearAll();

    // The canvas bends its whole picture when drawn, so a redraw curves the new rows too.
    void OnContentChanged() => curvedSettings?.SetDirty();

    protected override void OnAfterUpdates()
    {
        // Only the alpha changes and the object stays active; a missing controller counts as no
        // downloads.
        if (canvasGroup != null)
            canvasGroup.Alpha = downloadController is { HasDownloads: true } ? 1 : 0;
    }
}
