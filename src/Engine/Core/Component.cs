/*
 * Base of everything attached to a scene object, plus the attribute that orders behaviour types.
 * Attach sets the owner, and the lookups and shortcuts here forward to it through Object, so they
 * throw until that has happened.
 */
namespace Stage.Core;

/// <summary>A part of a scene object.</summary>
public abstract class Component
{
    private SceneObject? owner;
    /// <summary>
    /// Behaviour checks this on activation: one queued for destruction before its creation call
    /// never gets that call.
    /// </summary>
    internal bool destroyQueued;

    internal void Attach(SceneObject o) => owner = o;

    /// <summary>The object this component belongs to.</summary>
    public SceneObject Object => owner ?? throw new InvalidOperationException($"{GetType().Name} is not on an object.");
    public Transform Transform => Object.Transform;
    public string Name => Object.Name;
    public bool IsDestroyed { get; internal set; }

    public T? Get<T>() where T : class => Object.Get<T>();
    public bool TryGet<T>(out T component) where T : class => Object.TryGet(out component);
    public T? GetInChildren<T>(bool includeInactive = false) where T : class => Object.GetInChildren<T>(includeInactive);
    public T? GetInParent<T>(bool includeInactive = true) where T : class => Object.GetInParent<T>(includeInactive);
    public List<T> GetAll<T>(bool inChildren = false, bool includeInactive = false) where T : class => Object.GetAll<T>(inChildren, includeInactive);

    /// <summary>
    /// Reads owner directly, so an unattached component can still be printed.
    /// </summary>
    public override string ToString() => owner is null ? GetType().Name : $"{owner.Name} ({GetType().Name})";
}

/// <summary>Sets where a behaviour type runs in each phase: lower first, then creation order.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class RunOrderAttribute(int order) : Attribute
{
    /// <summary>
    /// BehaviourTypeInfo reads this once per type and uses 0 for types without the attribute.
    /// </summary>
    public int Order { get; } = order;
}
