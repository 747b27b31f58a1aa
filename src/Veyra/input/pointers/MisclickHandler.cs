using Stage.Core;

namespace Veyra.Input.Pointers;

/// <summary>
/// Reports a click outside the guarded panel: a press and a release both on other raycaster objects. The press of
/// the frame the panel is asked for is not one: it is the click that opened the panel (a text field's press that
/// brings its keyboard back), also when the panel was up already and another field takes it over.
/// </summary>
public sealed class MisclickHandler : Behaviour
{
    public const string IgnoreTag = "MissclickIgnoreTarget";

    public string tag = "";
    public SceneObject? target;
    public SceneObject[] ignoreTargets = [];
    public RayInputModule? inputModule;
    public readonly UIEvent onMiscklickEvent = new();
    public readonly UIEvent<SceneObject?> onMiscklickEventGo = new();
    public SceneObject? pressedGo, releasedGo;
    public bool wasPressed;
    private int enabledFrame = -1;

    protected override void OnCreate() => inputModule ??= Scenes.FindFirst<RayInputModule>();

    protected override void OnEnabled() => enabledFrame = Time.FrameCount;

    /// <summary>
    /// The panel was asked for in this frame: switches the handler on and forgets the press seen so far, since this
    /// frame's press, and the release that ends it, belong to the click that asked.
    /// </summary>
    public void Open()
    {
        Reset();
        enabledFrame = Time.FrameCount;
        Enabled = true;
    }

    protected override void OnDisabled() => Reset();

    /// <summary>Forgets the press.</summary>
    public void Reset()
    {
        wasPressed = false;
        pressedGo = releasedGo = null;
    }

    protected override void OnAfterUpdates()
    {
        var current = inputModule is not null ? RayInputModule.GetGazeCurrentModule()?.Object : null;
        if (AppClick.Pressed && Time.FrameCount != enabledFrame)
        {
            pressedGo = current;
            wasPressed = true;
        }
        if (!AppClick.Released) return;
        releasedGo = current;
        if (!wasPressed || !Outside(pressedGo) || !Outside(releasedGo) || PanelsOwn(pressedGo) || PanelsOwn(releasedGo)) return;
        var go = releasedGo;
        Reset();
        onMiscklickEvent.Invoke();
        onMiscklickEventGo.Invoke(go);
    }

    private bool Outside(SceneObject? o) =>
        !(o is not null && o.Tag == IgnoreTag) && o != target && Array.IndexOf(ignoreTargets, o) < 0;

    private bool PanelsOwn(SceneObject? o) => tag.Length > 0 && o is not null && o.Tag.Contains(tag, StringComparison.Ordinal);
}
