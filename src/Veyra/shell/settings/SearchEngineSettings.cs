namespace Veyra.Shell.Settings;

/// <summary>The browser's default search engine as the general settings page reads and sets it.</summary>
public interface ISearchEngineSettings
{
    /// <summary>The name of the default engine.</summary>
    string GetDefaultSearchEngineName();

    /// <summary>Stores the engine of that name as the default; a name that matches no engine changes nothing.</summary>
    void SetDefaultSearchEngineName(string name);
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
