namespace Veyra.Library.Chooser;

/// <summary>Lets the user choose one file; the path goes to the callback on OK, nothing happens on cancel.</summary>
public interface IFileChooser
{
    void Show(string titleKey, string okKey, string cancelKey, string pattern, Action<string> onOk);
}
