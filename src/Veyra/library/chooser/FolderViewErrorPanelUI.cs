using Stage.Core;
using Stage.UI.Typography;

namespace Veyra.Library.Chooser;

/// <summary>The message shown in place of the entries.</summary>
public class FolderViewErrorPanelUI : Behaviour
{
    public Text? message;

    public void Show(string text)
    {
        Object.SetActive(true);
        if (message != null) message.Value = text;
    }

    public void Hide() => Object.SetActive(false);
}
