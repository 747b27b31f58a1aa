using Stage.UI.Typography;

namespace Veyra.UI.L10n;

/// <summary>One language: its key, the device language it serves, its fonts and its texts aligned with the base record's keys.</summary>
public sealed class Localization
{
    /// <summary>The language's key, stored as the user's choice (for example "en").</summary>
    public string localeName = "";

    /// <summary>The device language this record serves.</summary>
    public SystemLanguage systemLanguage = SystemLanguage.Unknown;

    /// <summary>File name of the regular font for this language, or empty for none.</summary>
    public string fontFile = "";

    /// <summary>File name of the bold font for this language, or empty for none.</summary>
    public string boldFontFile = "";

    /// <summary>The regular font for this language, or none.</summary>
    public Font? font;

    /// <summary>The bold font for this language, or none.</summary>
    public Font? boldFont;

    /// <summary>
    /// The texts. In the base record they are the keys themselves; elsewhere the item at position i translates
    /// the base record's key i (null where the language has no text for it).
    /// </summary>
    public string?[] items = [];

    public override string ToString() => localeName;
}
