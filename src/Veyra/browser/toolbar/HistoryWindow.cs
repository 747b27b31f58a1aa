using System.Numerics;
using Stage.Rendering;
using Veyra.Browser.History;
using Veyra.Core.Util;
using Veyra.Session;
using Veyra.UI.Binding;
using Veyra.UI.L10n;

namespace Veyra.Browser.Toolbar;

/// <summary>One site of the history list: its host and icon, and whether edit mode offers its removal.</summary>
public sealed class HistoryListElementContext : ListElementContext
{
    public const int TitleId = 0;
    public readonly StringProperty title = new(TitleId);
    public const int IconId = 1;
    public readonly SpriteProperty icon = new(IconId);
    public readonly BoolProperty edit = new(2);
    public const int CanBeDeletedId = 3;
    public readonly BoolProperty canBeDeleted = new(CanBeDeletedId);
    HistoryRecord record;
    HistoryWindow? historyWnd;

    /// <summary>The row's copy of its record.</summary>
    public HistoryRecord historyRecord { get => record; set => record = value; }

    public void Init(HistoryRecord historyRecord, string titleText, Sprite? iconSprite, bool editMode, HistoryWindow window)
    {
        title.value = titleText;
        icon.value = iconSprite;
        record = historyRecord;
        historyWnd = window;
        OnEditModeHandler(editMode);
        window.OnEditModeSwitch += OnEditModeHandler;
    }

    public void OnEditModeHandler(bool editMode)
    {
        edit.value = editMode;
        canBeDeleted.value = editMode && !record.isPinned;
    }

    public override void OnDestroy()
    {
        base.OnDestroy();
        Release();
    }

    /// <summary>Stops following the window's edit mode.</summary>
    public void Release()
    {
        if (historyWnd != null)
            historyWnd.OnEditModeSwitch -= OnEditModeHandler;
        historyWnd = null;
    }
}

/// <summary>
/// The list of the most visited sites under the toolbar. Outside edit mode a click on a row asks to open the
/// site, in edit mode to remove it; the toolbar does either. Every show starts outside edit mode with a fresh list.
/// </summary>
public sealed class HistoryWindow : UIWindowContext
{
    public static readonly Vector3 VRPosition = new(0, 430, -100);

    public readonly ListProperty items = new(0);
    public readonly BoolProperty hasItems = new(1);
    public readonly Vector2Property rectSize = new(2);
    public readonly BoolProperty editMode = new(3);
    public const int EditModeSpriteId = 4;
    public readonly SpriteProperty editModeSprite = new(EditModeSpriteId);
    public const int EditModeTextId = 5;
    public readonly StringProperty editModeText = new(EditModeTextId);
    public const int PositionId = 6;
    public readonly Vector3Property position = new(PositionId);

    public BrowserHistoryManager? historyManager;
    public int maxItemCount = 10;
    public Sprite? editSprite;
    public Sprite? doneSprite;

    public event Action<HistoryRecord>? OnItemSelected;
    public event Action<HistoryRecord>? OnRemoveClick;
    public event Action<bool>? OnEditModeSwitch;

    bool subscribed;

    public override void Show()
    {
        base.Show();
        SetEditMode(false);
        Build();
    }

    public override void Hide() => base.Hide();

    /// <summary>Rebuilds the rows from the history's most visited sites.</summary>
    public void Build()
    {
        // Row views are pooled, not destroyed, so the rows that go stop following the edit mode here.
        items.ForEach(row => (row as HistoryListElementContext)?.Release());
        items.Clear();
        if (historyManager != null)
            foreach (var record in historyManager.GetMostVisited(maxItemCount))
            {
                var row = new HistoryListElementContext();
                row.Init(record, TextFormatHelper.ClearURL(record.url), record.iconSprite, editMode.value, this);
                items.Add(row);
            }
        hasItems.value = items.count > 0;
    }

    public void SetEditMode(bool value)
    {
        editMode.value = value;
        OnEditModeSwitch.TryInvoke(value);
        editModeSprite.value = value ? doneSprite : editSprite;
        UpdateLocalization();
    }

    /// <summary>The edit button.</summary>
    public void OnEditModeClick() => SetEditMode(!editMode.value);

    public void UpdateLocalization() =>
        editModeText.value = LC.TR(editMode.value ? "browser.favourites.done" : "browser.favourites.edit");

    /// <summary>A row click: removal in edit mode, opening otherwise.</summary>
    public void HistoryItemClickHandler(ListElementContext row)
    {
        if (row is not HistoryListElementContext site)
            return;
        if (editMode.value)
            OnRemoveClick.TryInvoke(site.historyRecord);
        else
            OnItemSelected.TryInvoke(site.historyRecord);
    }

    /// <summary>Every room change hides the list.</summary>
    public void OpenRoomHandler(Navigator.Room room) => Hide();

    protected override void OnEnabled() => items.OnClick += HistoryItemClickHandler;

    protected override void OnDisabled() => items.OnClick -= HistoryItemClickHandler;

    protected override void OnFirstFrame()
    {
        position.value = SessionController.instance is { vrMode: true } ? VRPosition : Vector3.Zero;
        if (LocalizationController.instance is { } localization)
            localization.OnLocalizationLoad += UpdateLocalization;
        Navigator.OnOpenRoom += OpenRoomHandler;
        subscribed = true;
        UpdateLocalization();
    }

    protected override void OnDestroyed()
    {
        if (!subscribed)
            return;
        if (LocalizationController.instance is { } localization)
            localization.OnLocalizationLoad -= UpdateLocalization;
        Navigator.OnOpenRoom -= OpenRoomHandler;
    }
}
