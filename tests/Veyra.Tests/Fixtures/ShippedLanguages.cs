using Stage.Core;
using Veyra.UI.L10n;

namespace Veyra.Tests.Fixtures;

/// <summary>The language records the app ships, in a live localization controller.</summary>
public static class ShippedLanguages
{
    /// <summary>A "Localization" object with the shipped records and English as the device language.</summary>
    public static LocalizationController InEnglish()
    {
        var o = new SceneObject("Localization");
        o.SetActive(false);
        var controller = o.Add<LocalizationController>();
        controller.deviceLanguage = () => SystemLanguage.English;
        controller.Configure(LanguageRecords.Load(LanguageRecords.DefaultFolder));
        o.SetActive(true);
        return controller;
    }
}
