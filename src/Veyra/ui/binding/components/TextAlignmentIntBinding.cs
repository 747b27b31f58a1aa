using Stage.UI.Layout;
using Stage.UI.Typography;

namespace Veyra.UI.Binding.Components;


/// <summary>Shows an int property as a text label's anchor (upper left 0 to lower right 8).</summary>
public class TextAlignmentIntBinding : BaseBinding<IntProperty>
{
    protected Text? m_component;

    protected override void OnCreate() => m_component = Get<Text>();

    protected override void OnUpdateValue()
    {
        var v = property!.value;
        // Numbers outside the nine anchors have no meaning; the label keeps its anchor.
        if (m_component is not null && v is >= 0 and <= 8) m_component.Alignment = (TextAnchor)v;
    }
}
