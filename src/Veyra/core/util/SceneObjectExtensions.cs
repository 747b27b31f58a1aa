using Stage.Core;

namespace Veyra.Core.Util;

/// <summary>Helpers over scene objects: editor events, look-ups up the hierarchy and hierarchy paths.</summary>
public static class SceneObjectExtensions
{
    /// <summary>Raises an editor-configured event when it is present; true when it ran.</summary>
    public static bool TryInvoke(this UIEvent? editorEvent)
    {
        if (editorEvent == null)
            return false;
        editorEvent.Invoke();
        return true;
    }

    /// <summary>The first component of type T on the object itself or on its nearest ancestor that has one.</summary>
    public static T? FindInParents<T>(this SceneObject? sceneObject) where T : class
    {
        for (var t = sceneObject?.Transform; t != null; t = t.Parent)
            if (t.Object.Get<T>() is { } found)
                return found;
        return null;
    }

    /// <summary>The names from the hierarchy's root down to the object, joined by "/".</summary>
    public static string GetFullPath(this SceneObject sceneObject) => sceneObject.Transform.GetFullPath();

    /// <summary>The names from the hierarchy's root down to the transform's object, joined by "/".</summary>
    public static string GetFullPath(this Transform transform)
    {
        string path = transform.Object.Name;
        for (var t = transform.Parent; t != null; t = t.Parent)
            path = t.Object.Name + "/" + path;
        return path;
    }
}
