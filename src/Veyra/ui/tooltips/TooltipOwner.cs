using Stage.Core;

namespace Veyra.UI.Tooltips;

/// <summary>Shows its tooltip's object while it is enabled.</summary>
public class TooltipOwner : Behaviour
{
    public TooltipUI? tooltip;
    protected override void OnEnabled() => tooltip?.Object.SetActive(true);
    protected override void OnDisabled() => tooltip?.Object.SetActive(false);
}
