using Stage.Core;

namespace Veyra.Core.Util;

/// <summary>
/// Base of components that exist once: the first created instance is kept, a later one destroys its own
/// scene object. The object is not kept across scene loads; a subclass that needs that arranges it itself.
/// </summary>
/// <typeparam name="T">The concrete component class deriving from this base.</typeparam>
public abstract class SceneSingleton<T> : Behaviour where T : SceneSingleton<T>
{
    private static T? m_instance;

    /// <summary>The stored instance; may be none, or one whose object has been destroyed already.</summary>
    public static T? instance => m_instance;

    /// <summary>Whether an instance is stored and its object has not been destroyed.</summary>
    public static bool hasInstance => m_instance.IsAlive();

    /// <summary>Destruction step: forgets the instance when it is this one. Subclasses extending it call the base.</summary>
    protected override void OnDestroyed()
    {
        if (ReferenceEquals(m_instance, this))
            m_instance = null;
    }

    /// <summary>Creation step: a duplicate destroys its whole object, the first becomes the instance. Subclasses extending it call the base.</summary>
    protected override void OnCreate()
    {
        if (hasInstance)
        {
            SceneObject.Destroy(Object);
            return;
        }
        m_instance = (T)this;
    }
}
