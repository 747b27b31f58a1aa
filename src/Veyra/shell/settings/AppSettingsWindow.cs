using Stage.Core;
using Stage.Services;
using Stage.UI;
using Veyra.Platform;
using Veyra.Session.Startup;
using Veyra.UI.Binding;

namespace Veyra.Shell.Settings;

/// <summary>
/// The settings screen: one tab and one page per page description that applies to the running platform, the
/// build line, and a tab strip shown only when there is more than one page.
/// </summary>
public sealed class AppSettingsWindow : UIWindowContext
{
    /// <summary>One page of the window as the scene describes it.</summary>
    public sealed class SettingsPageInfo
    {
        /// <summary>The page's template.</summary>
        public ObjectTemplate? prefab;
        /// <summary>The localization key of the tab title.</summary>
        public string tabTitleLocalizationKey = "";
        /// <summary>The platform identifiers the page is for; empty means every platform.</summary>
        public string[] supportedPlatforms = [];

        public bool IsSupportedOnPlatform(string platform) => supportedPlatforms.Length == 0 || supportedPlatforms.Contains(platform);
    }

    public ListProperty tabsPropertyList = new(0);
    public const int AppVersionId = 1;
    public StringProperty appVersion = new(AppVersionId);

    /// <summary>The page descriptions, in tab order.</summary>
    public List<SettingsPageInfo> infos = [];
    public RectTransform? pagesParentRectTransform;
    /// <summary>The tab strip.</summary>
    public RectTransform? tabsParentRectTransform;
    /// <summary>The created pages; index = tab id.</summary>
    public List<UIWindowContext> pagesList = [];

    protected override void OnFirstFrame()
    {
        Build();
        ShowPage(0);
        tabsPropertyList.OnSelectionChanged += OnSelectionChanged;
    }

    protected override void OnDestroyed() => tabsPropertyList.OnSelectionChanged -= OnSelectionChanged;

    /// <summary>Makes the tabs and pages and the build line, without showing a page.</summary>
    public void Build()
    {
        SetupTabs();
        appVersion.value = VeyraBuildInfo.VersionText(App.Version);
    }

    void SetupTabs()
    {
        tabsPropertyList.Clear();
        var platform = DesktopPlatform.Current.RuntimePlatform;
        uint id = 0;
        foreach (var info in infos)
        {
            if (info.prefab == null || !info.IsSupportedOnPlatform(platform)) continue;
            SceneObject? created = null;
            try
            {
                // The tab row comes after its page, so a page that fails leaves no row behind and ids stay without gaps.
                created = SceneObject.Instantiate(info.prefab, pagesParentRectTransform);
                var page = created.Get<UIWindowContext>() ?? throw new InvalidOperationException($"the page \"{info.prefab.Name}\" has no window");
                pagesList.Add(page);
                page.Hide();
                var tabId = id;
                tabsPropertyList.Add<SettingsWindowTab>(t => t.Init((int)tabId, info.tabTitleLocalizationKey, tabId == 0));
                id++;
            }
            catch (Exception e)
            {
                Log.Warning(e.Message);
                Log.Warning(e.StackTrace ?? "");
                if (created != null)
                {
                    if (created.Get<UIWindowContext>() is { } page) pagesList.Remove(page);
                    SceneObject.Destroy(created);
                }
            }
        }
        tabsParentRectTransform?.Object.SetActive(id > 1);
    }

    /// <summary>Shows the page of that tab id and hides every other one; an id of no page hides them all.</summary>
    public void ShowPage(int id)
    {
        for (int i = 0; i < pagesList.Count; i++)
        {
            if (i == id) pagesList[i].Show();
            else pagesList[i].Hide();
        }
    }

    /// <summary>A selected tab shows its page; deselections are ignored.</summary>
    public void OnSelectionChanged(ListElementContext row)
    {
        if (row.selected && row is SettingsWindowTab tab) ShowPage((int)tab.id);
    }
}

/// <summary>One tab of the settings window: its title key and page index.</summary>
public sealed class SettingsWindowTab : ListElementContext
{
    public const int TitlePropertyId = 0;
    public StringProperty titleProperty = new(TitlePropertyId);
    /// <summary>The page index.</summary>
    public uint id;

    public string title => titleProperty.value ?? "";

    public void Init(int id, string title, bool selected)
    {
        titleProperty.value = title;
        this.selected = selected;
        this.id = (uint)id;
    }
}
