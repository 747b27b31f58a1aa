/*
 * Builds one clickable row per language and keeps the highlight and title in step with the
 * language in use. On creation the list asks the localization controller for its languages and
 * makes the rows from a template. Each row stores its locale name and raises its click event with
 * itself as the argument. The list's click handler hands that locale name to the controller, and
 * the title and highlights change only when the load reports success.
 */
using Stage.Core;
using Stage.Mathematics;
using Stage.UI;
using Stage.UI.Events;
using Stage.UI.Typography;
using Stage.UI.Widgets;
using Veyra.UI.Widgets;

namespace Veyra.UI.L10n;

/// <summary>One row of the older language list: a title on a background that shows whether it is selected.</summary>
public sealed class LanguageListItem : Selectable, IPointerClickHandler
{
    public Text? titleText;
    public Image? backgroundImage;
    /// <summary>
    /// Both default colors are white and differ only in alpha: 0 leaves an unselected row's
    /// background invisible, 0.2 lays a faint tint over the selected one.
    /// </summary>
    public Color normalColor = new(1, 1, 1, 0);
    public Color selectedColor = new(1, 1, 1, 0.2f);
    /// <summary>Raised with this item on a pointer click.</summary>
    public UIEvent<LanguageListItem> OnClickAction = new();
    public string languageKey = "";

    public void SetTitle(string text)
    {
        if (titleText is not null) titleText.Value = text;
    }

    public void SetSelected(bool selected)
    {
        if (backgroundImage is not null) backgroundImage.Color = selected ? selectedColor : normalColor;
    }

    public void OnPointerClick(PointerEventData eventData) => OnClickAction.Invoke(this);
}

/// <summary>The older, self-contained language list: a row per language that switches the language when clicked.</summary>
public sealed class LanguageListUI : Behaviour
{
    public float itemHeight = 30;
    public LimitedText? title;
    public ObjectTemplate? listItemPrefab;
    public RectTransform? contentTransform;
    public List<LanguageListItem> items = [];

    protected override void OnCreate()
    {
        if (LocalizationController.instance is { } controller && controller.IsAlive())
            SetLanguages(controller.GetLanguages());
        else
            Log.Warning("LanguageListUI: there is no localization controller, the list stays empty");
    }

    /// <summary>Rebuilds the rows for the languages (locale name to readable name, in order).</summary>
    public void SetLanguages(IReadOnlyList<KeyValuePair<string, string>> languages)
    {
        // The old rows go first, listeners before objects, so repeated calls replace the list
        // instead of appending to it.
        foreach (var item in items)
        {
            item.OnClickAction.RemoveAllListeners();
            SceneObject.Destroy(item.Object);
        }
        items.Clear();
        var current = LocalizationController.instance?.GetCurrentLanguageReadableName() ?? "";
        if (listItemPrefab is not null && contentTransform is not null)
            foreach (var (key, name) in languages)
            {
                var row = SceneObject.Instantiate(listItemPrefab, contentTransform, worldPositionStays: false).Get<LanguageListItem>();
                if (row is null)
                {
                    Log.Warning($"LanguageListUI: the row template '{listItemPrefab.Name}' has no LanguageListItem");
                    // Every row comes from the same template, so the remaining languages would
                    // fail in the same way.
                    break;
                }
                row.SetTitle(name);
                row.OnClickAction.AddListener(OnItemClicked);
                row.languageKey = key;
                // The match is by readable name, not locale name, so names must differ for a
                // single row to be marked.
                row.SetSelected(name == current);
                items.Add(row);
            }
        if (title is not null) title.text = current;
        // Sized from the language count: 3 languages at the default 30 give a height of 90.
        contentTransform?.SetSizeWithCurrentAnchors(Axis.Vertical, itemHeight * languages.Count);
    }

    /// <summary>Marks the item selected and every other one not selected.</summary>
    public void SelectItem(LanguageListItem item)
    {
        foreach (var other in items) other.SetSelected(other == item);
    }

    private void OnItemClicked(LanguageListItem row)
    {
        var controller = LocalizationController.instance;
        // A failed load returns here, leaving title and highlight on the previous language.
        if (controller is null || !controller.LoadLocalization(row.languageKey)) return;
        if (title is not null) title.text = controller.GetCurrentLanguageReadableName();
        SelectItem(row);
    }
}
