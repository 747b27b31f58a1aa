namespace Veyra.UI.L10n;

/// <summary>Short entry for the texts of the interface.</summary>
public static class LC
{
    /// <summary>The key's text in the current language; "error" when no language controller exists.</summary>
    public static string TR(string key) =>
        LocalizationController.instance is { } controller ? controller.Translate(key) : "error";
}
