using Stage.Core;

namespace Veyra.Input;

/// <summary>A panel that can switch itself on and off.</summary>
public sealed class TiltControlTool : Behaviour
{
    public void Activate() => Object.SetActive(true);
    public void Deactivate() => Object.SetActive(false);
}
