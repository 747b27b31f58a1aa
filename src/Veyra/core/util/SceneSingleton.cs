using Stage.Core;

namespace Veyra.Core.Util;

/// <summary>
/// Base of components that exist once per world: the first instance created in a world is kept, a later one in
/// that world destroys its own scene object. The object is not kept across scene loads; a subclass that needs that
/// arranges it itself.
/// </summary>
/// <typeparam name="T">The concrete component class deriving from this base.</typeparam>
public abstract class SceneSingleton<T> : Behaviour where T : SceneSingleton<T>
{
    /// <summary>The instance stored in the current world; may be none, or one whose object has been destroyed already.</summary>
    public static T? instance => WorldSingleton<T>.Value;

    /// <summary>Whether the current world stores an instance whose object has not been destroyed.</summary>
    public static bool hasInstance => instance.IsAlive();

    /// <summary>Destruction step: forgets the instance when it is this one. Subclasses extending it call the base.</summary>
    protected override void OnDestroyed() => WorldSingleton<T>.Forget((T)this);

    /// <summary>Creation step: a duplicate destroys its whole object, the first becomes the instance. Subclasses extending it call the base.</summary>
    protected override void OnCreate()
    {
        if (hasInstance)
        {
            SceneObject.Destroy(Object);
            return;
        }
        WorldSingleton<T>.Value = (T)this;
    }
}
