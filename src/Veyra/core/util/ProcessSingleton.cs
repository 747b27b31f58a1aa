using Stage.Core;

namespace Veyra.Core.Util;

/// <summary>
/// The rule of the services that live for the whole process: the first instance stays and is kept across
/// scene loads; a later copy destroys its own object.
/// </summary>
public static class ProcessSingleton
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
