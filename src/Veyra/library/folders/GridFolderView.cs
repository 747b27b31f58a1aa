using Stage.Core;
using Stage.UI;

namespace Veyra.Library.Folders;

/// <summary>A folder view that keeps one item object per row, reused by position, and answers "select".</summary>
public class GridFolderView : BasicFolderView
{
    public RectTransform? contentRectTransform;
    public ObjectTemplate? itemTemplate;
    public List<IFolderItem> folderItemsList = [];

    public override void ContentChanged()
    {
        base.ContentChanged();
        ResizeAndUpdateItemsList();
    }

    /// <summary>Makes the items match the folder's rows: new ones appended, surplus ones destroyed from the end, every item given its row.</summary>
    public void ResizeAndUpdateItemsList()
    {
        var content = folder?.GetContent() ?? [];
        for (int m = folderItemsList.Count; m < content.Length; m++) AddItem(content[m]);
        for (int m = folderItemsList.Count - 1; m >= content.Length; m--) RemoveItem(m);
        for (int j = 0; j < content.Length; j++) folderItemsList[j].Info = content[j];
    }

    public void UpdateContent() => ResizeAndUpdateItemsList();
    public void RebuildContent() => ResizeAndUpdateItemsList();

    public void AddItem(BasicFileInfo info)
    {
        if (itemTemplate == null) return;
        var item = SceneObject.Instantiate(itemTemplate, contentRectTransform, worldPositionStays: false).Get<IFolderItem>();
        if (item == null)
        {
            Log.Warning($"GridFolderView: the item template '{itemTemplate.Name}' has no folder item");
            return;
        }
        item.Info = info;
        item.OnAction += ItemActionCalled;
        folderItemsList.Add(item);
    }

    public void RemoveItem(int index)
    {
        folderItemsList[index].Dispose();
        folderItemsList.RemoveAt(index);
    }

    public void Clear()
    {
        foreach (var item in folderItemsList) item.Dispose();
        folderItemsList.Clear();
    }

    public void Build()
    {
        foreach (var row in folder?.GetContent() ?? []) AddItem(row);
    }

    /// <summary>"select" marks the item with that path and unmarks the others; other ids are only logged.</summary>
    public override void DoItemAction(string path, string id)
    {
        base.DoItemAction(path, id);
        if (id != "select") return;
        foreach (var item in folderItemsList)
            item.State = item.Info.fullName == path ? FolderItemState.Selected : FolderItemState.Default;
    }

    public IFolderItem? FindItemWithPath(string path) => folderItemsList.Find(i => i.Info.fullName == path);
}
