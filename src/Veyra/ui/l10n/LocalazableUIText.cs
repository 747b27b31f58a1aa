using Stage.Core;
using Stage.UI.Typography;

namespace Veyra.UI.L10n;

/// <summary>Keeps one text element in the current language: the translation of its key, optionally inside a format.</summary>
public sealed class LocalazableUIText : Behaviour
{
    /// <summary>Raised after every re-render.</summary>
    public event Action OnContentUpdate = delegate { };

    /// <summary>Where the text goes; the text element on the same object when not set.</summary>
    public Text? targetText;
    /// <summary>The localization key.</summary>
    public string key = "";
    /// <summary>An optional composite format with one placeholder "{0}" for the translated text.</summary>
    public string format = "";
    /// <summary>Whether to apply the language's font.</summary>
    public bool bUseLocaleFont = true;
    /// <summary>Whether the bold font is wanted.</summary>
    public bool bBold;

    private LocalizationController? subscribedTo;

    protected override void OnCreate() => targetText ??= Get<Text>();

    protected override void OnFirstFrame()
    {
        var controller = LocalizationController.instance;
        if (controller.IsAlive())
        {
            controller!.OnLocalizationLoad += Render;
            subscribedTo = controller;
        }
        else
            Log.Warning($"LocalazableUIText on '{Object.Name}': there is no localization controller, the text does not follow language changes");
        Render();
    }

    protected override void OnDestroyed()
    {
        if (subscribedTo is not null)
            subscribedTo.OnLocalizationLoad -= Render;
        subscribedTo = null;
    }

    /// <summary>Stores a new key and re-renders; the same key changes nothing.</summary>
    public void SetKey(string newKey)
    {
        if (newKey == key)
            return;
        key = newKey;
        Render();
    }

    /// <summary>Stores a new format and re-renders; the same format changes nothing.</summary>
    public void SetFormat(string newFormat)
    {
        if (newFormat == format)
            return;
        format = newFormat;
        Render();
    }

    private void Render()
    {
        if (targetText is null)
            return;
        var translated = LC.TR(key);
        targetText.Value = string.IsNullOrEmpty(format) ? translated : FormatSafely(format, translated);
        if (bUseLocaleFont && LocalizationController.instance?.GetFont(bBold) is { } font)
            targetText.Font = font;
        targetText.SetDirty();
        OnContentUpdate();
    }

    // A format from the scene or a property that is not a valid composite format shows as it stands.
    private string FormatSafely(string composite, string translated)
    {
        try { return string.Format(composite, translated); }
        catch (FormatException)
        {
            Log.Warning($"LocalazableUIText on '{Object.Name}': '{composite}' is not a format with one placeholder");
            return composite;
        }
    }
}
