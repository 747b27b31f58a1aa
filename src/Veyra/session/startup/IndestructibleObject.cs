using Stage.Core;

namespace Veyra.Session.Startup;

/// <summary>Keeps its object across scene loads.</summary>
public sealed class IndestructibleObject : Behaviour
{
    protected override void OnCreate() => SceneObject.KeepAcrossLoads(Object);
}

/// <summary>An empty start component; the start scene carries it.</summary>
public sealed class PrelauncherRunner : Behaviour
{
}
