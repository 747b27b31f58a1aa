using Stage.Core;

namespace Veyra.UI.Binding;

/// <summary>
/// Released instances of a template, reused oldest first. The pool owns what it holds and never
/// destroys it; what it hands out belongs to the caller until released.
/// </summary>
public class ObjectPool<T> where T : Component
{
    private readonly Queue<T> freePool = new();
    private readonly ObjectTemplate original;

    public ObjectPool(ObjectTemplate original) { this.original = original; }

    /// <summary>How many released instances wait for reuse.</summary>
    public int FreeCount => freePool.Count;

    /// <summary>The oldest released instance, else a new one made from the template; active either way.</summary>
    public T GetObject()
    {
        var instance = freePool.Count > 0 ? freePool.Dequeue() : Make();
        instance.Object.SetActive(true);
        return instance;
    }

    /// <summary>Deactivates the instance and keeps it for reuse.</summary>
    public void ReleaseObject(T freeObject)
    {
        freeObject.Object.SetActive(false);
        freePool.Enqueue(freeObject);
    }

    private T Make()
    {
        var o = SceneObject.Instantiate(original);
        return o.Get<T>() ?? throw new InvalidOperationException(
            $"Template '{original.Name}' has no {typeof(T).Name} on its root object.");
    }
}
