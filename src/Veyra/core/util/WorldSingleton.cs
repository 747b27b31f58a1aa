using Stage.Core;
using Stage.Hosting;

namespace Veyra.Core.Util;

/// <summary>
/// The rule of the services that exist once per world: the first instance stays and is kept across scene loads;
/// a later copy in the same world destroys its own object. Another world has its own instance.
/// </summary>
public static class WorldSingleton
{
    /// <summary>
    /// True when <paramref name="self"/> may become the instance (its object is then kept across loads);
    /// false when another live instance exists, and self's object is destroyed.
    /// </summary>
    public static bool Claim<T>(T self, T? current) where T : Behaviour
    {
        if (current.IsAlive() && !ReferenceEquals(current, self))
        {
            SceneObject.Destroy(self.Object);
            return false;
        }
        SceneObject.KeepAcrossLoads(self.Object);
        return true;
    }
}

/// <summary>
/// The one object of a kind in the world running on this thread: what a static <c>instance</c> answers.
/// Outside any world there is none, and nothing can be stored.
/// </summary>
/// <typeparam name="T">The kind of object kept.</typeparam>
public static class WorldSingleton<T> where T : class
{
    // A service of the world that holds the object; one holder type per kind.
    private sealed class Slot { public T? Value; }

    /// <summary>The object stored in the current world, or none.</summary>
    public static T? Value
    {
        get => World.Current?.FindService<Slot>()?.Value;
        set
        {
            if (World.Current is { } world) world.GetService<Slot>().Value = value;
        }
    }

    /// <summary>Forgets the stored object when it is <paramref name="value"/> (a later one keeps its place).</summary>
    public static void Forget(T value)
    {
        if (World.Current?.FindService<Slot>() is { } slot && ReferenceEquals(slot.Value, value)) slot.Value = null;
    }
}

/// <summary>
/// The mutable state a static facade keeps for the world running on this thread, made on first use.
/// </summary>
public static class WorldState
{
    /// <summary>The state of kind <typeparamref name="T"/> of the current world; throws outside any world.</summary>
    public static T Of<T>() where T : class, new() =>
        (World.Current ?? throw new InvalidOperationException($"No world is running on this thread ({typeof(T).Name} lives in a world)")).GetService<T>();

    /// <summary>The state of the current world if it was made already, else null (also outside any world).</summary>
    public static T? Find<T>() where T : class => World.Current?.FindService<T>();
}
