using Stage.Core;
using Stage.Services;
using Stage.UI.Widgets;

namespace Veyra.Playback.Streams.Demo;

/// <summary>The demo's URL field: filled from the preference store, handing every edit to the stream player and storing it.</summary>
public class InputFieldController : Behaviour
{
    public SldpPlayer? _player;
    /// <summary>The preference key of the URL.</summary>
    public string _key = "";
    public InputField? _inputField;
    Action<string>? endEdit;

    protected override void OnCreate()
    {
        _inputField ??= Object.Get<InputField>();
        if (_inputField == null) return;
        _inputField.Text = Prefs.GetString(_key, "");
        endEdit = OnEndEdit;
        _inputField.OnEndEdit.AddListener(endEdit);
    }

    protected override void OnFirstFrame()
    {
        if (_player != null && _inputField != null) _player.Url = _inputField.Text;
    }

    void OnEndEdit(string text)
    {
        if (_player != null) _player.Url = text;
        Prefs.SetString(_key, text);
        Prefs.Save();
    }

    protected override void OnDestroyed()
    {
        if (_inputField != null && endEdit != null) _inputField.OnEndEdit.RemoveListener(endEdit);
    }
}
