using Stage.Core;
using Veyra.Core.Util;

namespace Veyra.UI.Binding;


/// <summary>
/// The desktop-window helper: one instance kept across scene loads. Its window operations do
/// nothing here, since the engine's host owns the program's window.
/// </summary>
public class AppWindowHelper : Behaviour
{
    /// <summary>The kept instance of the current world, or none.</summary>
    public static AppWindowHelper? instance => WorldSingleton<AppWindowHelper>.Value is { } kept && kept.IsAlive() ? kept : null;

    protected override void OnCreate()
    {
        if (instance is not null && !ReferenceEquals(instance, this))
        {
            SceneObject.Destroy(Object);
            return;
        }
        WorldSingleton<AppWindowHelper>.Value = this;
        SceneObject.KeepAcrossLoads(Object);
    }

    public void Init() { }
    public void BringToFront() { }
    public void Minimize() { }
    public void Restore() { }
    public void SetAsForeground() { }
}
