namespace Veyra.Shell.Settings;

/// <summary>The browser's default search engine as the general settings page reads and sets it.</summary>
public interface ISearchEngineSettings
{
    /// <summary>The name of the default engine.</summary>
    string GetDefaultSearchEngineName();

    /// <summary>Stores the engine of that name as the default; a name that matches no engine changes nothing.</summary>
    void SetDefaultSearchEngineName(string name);
}

/// <summary>The browser's search request builder as the settings page's store.</summary>
public sealed class BrowserSearchEngines : ISearchEngineSettings
{
    public string GetDefaultSearchEngineName() => Veyra.Browser.SearchRequestBuilder.GetDefaultSearchEngineName();
    public void SetDefaultSearchEngineName(string name) => Veyra.Browser.SearchRequestBuilder.SetDefaultSearchEngineName(name);
}

/// <summary>The search engine chooser window, shown and hidden through its window base.</summary>
public interface ISearchEngineChooser
{
    /// <summary>Raised with the engine's name when the user picks one.</summary>
    event Action<string>? OnSearchEngineSelected;

    void Show();
    void Hide();
    bool IsVisible();
}
