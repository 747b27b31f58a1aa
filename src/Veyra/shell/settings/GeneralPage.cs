using Stage.Core;
using Veyra.UI.Binding;
using Veyra.UI.L10n;

namespace Veyra.Shell.Settings;

/// <summary>The general settings page: the user interface language and the browser's default search engine.</summary>
public sealed class GeneralPage : UIWindowContext
{
    public ListProperty languageButtonsList = new(0);
    public StringProperty currentLanguage = new(1);
    public StringProperty currentSearchEngine = new(2);

    public LanguageUIWindowContext? languageWindow;
    public ISearchEngineChooser? searchEngineWindow;
    /// <summary>The default engine's store; the browser's search request builder when not set.</summary>
    public ISearchEngineSettings? searchEngines;

    ISearchEngineSettings Engines => searchEngines ??= new BrowserSearchEngines();

    protected override void OnFirstFrame()
    {
        currentLanguage.value = LocalizationController.instance?.GetCurrentLanguageReadableName() ?? "";
        if (languageWindow != null) languageWindow.OnLanguageSelected += OnLanguageSelected;
        currentSearchEngine.value = Engines.GetDefaultSearchEngineName();
        if (searchEngineWindow != null) searchEngineWindow.OnSearchEngineSelected += OnSearchEngineSelected;
    }

    protected override void OnDestroyed()
    {
        if (languageWindow != null) languageWindow.OnLanguageSelected -= OnLanguageSelected;
        if (searchEngineWindow != null) searchEngineWindow.OnSearchEngineSelected -= OnSearchEngineSelected;
    }

    public void OnLanguageClick()
    {
        if (languageWindow == null) return;
        if (languageWindow.IsVisible()) languageWindow.Hide();
        else languageWindow.Show();
    }

    public void OnSearchEngineClick()
    {
        if (searchEngineWindow == null) return;
        if (searchEngineWindow.IsVisible()) searchEngineWindow.Hide();
        else searchEngineWindow.Show();
    }

    /// <summary>Loads the chosen language; the page then shows the language the controller has, which stays the old one when loading failed.</summary>
    public void OnLanguageSelected(string languageTitle, string languageKey)
    {
        // The choice is made: the list closes, as a chooser does.
        languageWindow?.Hide();
        currentLanguage.value = languageTitle;
        if (LocalizationController.instance is not { } controller) return;
        controller.LoadLocalization(languageKey);
        currentLanguage.value = controller.GetCurrentLanguageReadableName();
    }

    /// <summary>Stores the chosen engine; the page then shows the default the store has, unchanged for an unknown name.</summary>
    public void OnSearchEngineSelected(string searchEngine)
    {
        currentSearchEngine.value = searchEngine;
        Engines.SetDefaultSearchEngineName(searchEngine);
        currentSearchEngine.value = Engines.GetDefaultSearchEngineName();
    }
}

/// <summary>A label that shows the build line whenever it is enabled; its object is kept across scene loads.</summary>
public sealed class VersionTextUI : Behaviour
{
    public Stage.UI.Typography.Text? targetText;

    protected override void OnFirstFrame() => SceneObject.KeepAcrossLoads(Object);

    protected override void OnEnabled()
    {
        if (targetText != null) targetText.Value = Veyra.Session.Startup.VeyraBuildInfo.VersionText(Stage.Services.App.Version);
    }
}
