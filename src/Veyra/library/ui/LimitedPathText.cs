using Veyra.UI.Widgets;

namespace Veyra.Library.UI;

/// <summary>The header's path text: folder names joined by " > ", cropped to its width, reported back after each crop.</summary>
public class LimitedPathText : LimitedText
{
    public event Action<string>? OnFinishCropText;

    public override void SetText(string? value)
    {
        if (!string.IsNullOrEmpty(value))
        {
            if (value.EndsWith(":" + Path.DirectorySeparatorChar, StringComparison.Ordinal)) value = value[..^1];
            value = value.Replace(Path.DirectorySeparatorChar.ToString(), " > ");
        }
        base.SetText(value);
    }

    protected override void FinishCropText()
    {
        string shown = targetText?.Value ?? "";
        OnFinishCropText?.Invoke(shown.Replace(" > ", Path.DirectorySeparatorChar.ToString()));
    }
}
