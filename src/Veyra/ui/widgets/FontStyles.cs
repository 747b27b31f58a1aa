using Stage.UI.Typography;

namespace Veyra.UI.Widgets;

/// <summary>The style of a text's letters.</summary>
public enum FontStyle { Normal = 0, Bold = 1, Italic = 2, BoldAndItalic = 3 }

/// <summary>
/// The UI font's faces by style. A text takes a style by taking the face: the default font is
/// DejaVu Sans, whose bold, oblique and bold oblique faces come with it (fonts-dejavu-core).
/// A face that cannot be loaded falls back to the default font.
/// </summary>
public static class FontStyles
{
    private const string Folder = "/usr/share/fonts/truetype/dejavu/";

    private static readonly Lazy<Font>[] faces =
    [
        new(() => Font.Default),
        new(() => Load("DejaVuSans-Bold.ttf")),
        new(() => Load("DejaVuSans-Oblique.ttf")),
        new(() => Load("DejaVuSans-BoldOblique.ttf")),
    ];

    private static Font Load(string file) => Font.Load(Folder + file) ?? Font.Default;

    /// <summary>The face of a style (the default font for a number outside the four styles).</summary>
    public static Font For(FontStyle style) => style is >= FontStyle.Normal and <= FontStyle.BoldAndItalic ? faces[(int)style].Value : Font.Default;

    /// <summary>Shows the text in the face of the style.</summary>
    public static void Apply(Text text, FontStyle style) => text.Font = For(style);
}
