using Stage.Core;

namespace Veyra.UI.Binding;


/// <summary>
/// The desktop-window helper: one instance kept across scene loads. Its window operations do
/// nothing here, since the engine's host owns the program's window.
/// </summary>
public class AppWindowHelper : Behaviour
{
    private static AppWindowHelper? s_instance;

    /// <summary>The kept instance, or none.</summary>
    public static AppWindowHelper? instance => s_instance.IsAlive() ? s_instance : null;

    protected override void OnCreate()
    {
        if (instance is not null && !ReferenceEquals(instance, this))
        {
            SceneObject.Destroy(Object);
            return;
        }
        s_instance = this;
        SceneObject.KeepAcrossLoads(Object);
    }

    public void Init() { }
    public void BringToFront() { }
    public void Minimize() { }
    public void Restore() { }
    public void SetAsForeground() { }
}
