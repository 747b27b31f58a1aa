using System.Collections;
using Stage.Core;
using Stage.Rendering;
using Stage.UI.Events;
using Veyra.Browser.History;
using Veyra.Browser.Icons;
using Veyra.Core.Util;
using Veyra.Input;
using Veyra.Input.Pointers;
using Veyra.Session;
using Veyra.Shell;
using Veyra.UI;
using Veyra.UI.Binding;

namespace Veyra.Browser.Toolbar;

/// <summary>
/// The browser's toolbar, a tab panel of the main menu: the site's icon and host, back and forward, reload or
/// stop, the address field, the history list and the load progress. In its default position it is a compact bar
/// showing the host; in editing mode the field shows the full address, the history list is open and the page
/// takes no input.
/// </summary>
public sealed class BrowserUIWindow : UIWindowContext, IMainMenuPanel, Veyra.UI.IMainMenuPanelStates
{
    public const string SelectableTag = "SelectableByView";
    public const string SelectableHistoryTag = "SelectableByViewHistory";

    public const int TitleId = 0;
    public readonly StringProperty title = new(TitleId);
    public const int IconId = 1;
    public readonly SpriteProperty icon = new(IconId);
    public const int CanGoBackId = 2;
    public readonly BoolProperty canGoBack = new(CanGoBackId);
    public const int CanGoForwardId = 3;
    public readonly BoolProperty canGoForward = new(CanGoForwardId);
    public readonly BoolProperty isLoaded = new(4);
    public const int ReloadOrStopId = 5;
    public readonly SpriteProperty reloadOrStop = new(ReloadOrStopId);
    public const int PluginIconId = 6;
    public readonly SpriteProperty pluginIcon = new(PluginIconId);
    public readonly BoolProperty isPluginOn = new(7);
    public const int IsClearOnId = 8;
    public readonly BoolProperty isClearOn = new(IsClearOnId);
    public readonly BoolProperty isBrowserActive = new(9);
    public const int LoadProgressId = 10;
    public readonly FloatProperty loadProgress = new(LoadProgressId);

    /// <summary>Raised with the browser's states at every refresh.</summary>
    public event Action<bool>? OnCanGoBackChange;
    public event Action<bool>? OnCanGoForwardChange;

    public Sprite? reload, stop, clear, pluginOn, pluginOff;
    public WebBrowser? webBrowser;
    public MisclickHandler? misclickHandler;
    public HistoryWindow? history;
    public VirtualKeyboardInputField? input;
    /// <summary>Shown only in the default position.</summary>
    public SceneObject? buttonImage;
    /// <summary>The reload button's background, whose tag tells the pointer how to treat it.</summary>
    public SceneObject? reloadButtonBack;
    public Transform? mainTransform;
    public Transform? rotateTransform;

    bool isDefaultPosition = true;
    bool started;
    Routine? refresh;

    /// <summary>Whether the bar is in its default position (not editing the address).</summary>
    public bool IsDefaultPosition => isDefaultPosition;

    public bool CanGoBack() => webBrowser?.CanGoBack ?? false;

    public bool CanGoForward() => webBrowser?.CanGoForward ?? false;

    public void GoBack()
    {
        JumpOnDefaultPosition();
        isLoaded.value = false;
        webBrowser?.GoBack();
    }

    public void GoForward()
    {
        JumpOnDefaultPosition();
        isLoaded.value = false;
        webBrowser?.GoForward();
    }

    public override void Hide()
    {
        base.Hide();
        CloseHistory();
    }

    public void ChangeLocation() => UpdateInfo();

    protected override void OnFirstFrame()
    {
        UpdateIcon(webBrowser?.Favicon ?? default);
        if (webBrowser != null)
        {
            webBrowser.OnFaviconChange += UpdateIcon;
            webBrowser.OnWebpageInfo += OnWebpageInfo;
            webBrowser.OnLocationChangeComplete += UpdateInfo;
            webBrowser.OnProgressChanged += OnProgressChanged;
        }
        reloadOrStop.value = stop;
        isClearOn.value = false;
        isLoaded.OnValueChanged += UpdateIcon;
        UpdateInfo();
        if (history != null)
        {
            history.OnItemSelected += HistoryItemSelectHandler;
            history.OnRemoveClick += RemoveSite;
        }
        input?.OnValueChanged.AddListener(OnInputChanged);
        JumpOnDefaultPosition();
        pluginIcon.value = pluginOff;
        EventVirtualKeyboard.OnVirtualKeyboardHide += OnKeyboardHide;
        started = true;
    }

    protected override void OnEnabled()
    {
        if (started)
            UpdateInfo();
    }

    protected override void OnDisabled()
    {
        if (started)
            JumpOnDefaultPosition();
    }

    protected override void OnDestroyed()
    {
        if (!started)
            return;
        if (webBrowser != null)
        {
            webBrowser.OnFaviconChange -= UpdateIcon;
            webBrowser.OnWebpageInfo -= OnWebpageInfo;
            webBrowser.OnLocationChangeComplete -= UpdateInfo;
            webBrowser.OnProgressChanged -= OnProgressChanged;
        }
        isLoaded.OnValueChanged -= UpdateIcon;
        if (history != null)
        {
            history.OnItemSelected -= HistoryItemSelectHandler;
            history.OnRemoveClick -= RemoveSite;
        }
        input?.OnValueChanged.RemoveListener(OnInputChanged);
        EventVirtualKeyboard.OnVirtualKeyboardHide -= OnKeyboardHide;
        StopAllRoutines();
    }

    void OnWebpageInfo(WebpageInfo info) => UpdateInfo();

    void OnProgressChanged(float progress) => loadProgress.value = progress;

    /// <summary>Refreshes the bar from the browser at the end of the frame; nothing while the bar is inactive.</summary>
    public void UpdateInfo()
    {
        if (!Object.ActiveInHierarchy)
            return;
        StopRoutine(refresh);
        refresh = StartRoutine(Refresh());
    }

    IEnumerator Refresh()
    {
        yield return Wait.EndOfFrame;
        refresh = null;
        if (webBrowser == null)
            yield break;
        isBrowserActive.value = webBrowser.Object.ActiveInHierarchy;
        isLoaded.value = webBrowser.IsReady;
        title.value = TextFormatHelper.ClearURL(webBrowser.Url);
        canGoBack.value = webBrowser.CanGoBack;
        canGoForward.value = webBrowser.CanGoForward;
        OnCanGoBackChange.TryInvoke(webBrowser.CanGoBack);
        OnCanGoForwardChange.TryInvoke(webBrowser.CanGoForward);
    }

    /// <summary>The reload or stop symbol and the reload button's tag.</summary>
    public void UpdateIcon()
    {
        reloadOrStop.value = isLoaded.value ? reload : stop;
        if (reloadButtonBack != null)
            reloadButtonBack.Tag = isLoaded.value && !isDefaultPosition ? SelectableHistoryTag : SelectableTag;
    }

    /// <summary>The site icon from a favicon.</summary>
    public void UpdateIcon(Favicon favicon) => icon.value = SiteIcon.SpriteOf(favicon.texture);

    /// <summary>Back to the compact bar: the host shown, the history closed, the page taking input again.</summary>
    public void JumpOnDefaultPosition()
    {
        isDefaultPosition = true;
        isClearOn.value = false;
        UpdateIcon();
        if (isLoaded.value && webBrowser != null)
            title.value = TextFormatHelper.ClearURL(webBrowser.Url);
        CloseHistory();
        webBrowser?.OnFadeDisable();
        buttonImage?.SetActive(true);
        if (input != null && EventSystem.Current is { } events && events.CurrentSelected == input.Object)
            events.SetSelected(null);
        if (misclickHandler != null)
            misclickHandler.Enabled = false;
    }

    /// <summary>Editing mode: the full address in the field, the history open, the page without input.</summary>
    public void JumpOnCenter()
    {
        isDefaultPosition = false;
        isClearOn.value = true;
        UpdateIcon();
        title.value = webBrowser?.Url ?? "";
        OpenHistory();
        webBrowser?.OnFadeEnable();
        buttonImage?.SetActive(false);
        // The field's own selection brings the bar here: it is selected already, and selecting it again from inside its selection is refused.
        if (input != null && EventSystem.Current is { } events && events.CurrentSelected != input.Object)
            events.SetSelected(input.Object);
        if (misclickHandler != null)
            misclickHandler.Enabled = true;
    }

    void OnInputChanged(string text) => isClearOn.value = !isDefaultPosition && !string.IsNullOrEmpty(text);

    /// <summary>Empties the address and brings up the keyboard; only in editing mode.</summary>
    public void ClearUrl()
    {
        if (isDefaultPosition || input == null)
            return;
        input.Text = "";
        if (EventSystem.Current is { } events)
            input.OnPointerClick(new PointerEventData(events));
    }

    /// <summary>Opens the typed text: an address, or a search for words.</summary>
    public void OpenUrl(string url) => OpenSite(VRSite.Default(url, true));

    public void OpenSite(VRSite site)
    {
        isLoaded.value = false;
        CloseHistory();
        JumpOnDefaultPosition();
        title.value = TextFormatHelper.ClearURL(site.url);
        SessionController.instance?.CloseTheaterIfActive();
        webBrowser?.Open(site);
    }

    void HistoryItemSelectHandler(HistoryRecord record)
    {
        OpenSite(VRSite.Default(record.url, true));
        icon.value = record.iconSprite;
    }

    /// <summary>Removes the site from the history and rebuilds the list.</summary>
    public void RemoveSite(HistoryRecord record)
    {
        webBrowser?.Object.Get<BrowserHistoryManager>()?.RemoveRecord(record);
        history?.Build();
    }

    public void ReloadOrStop()
    {
        if (webBrowser == null)
            return;
        if (isLoaded.value)
        {
            isLoaded.value = false;
            webBrowser.Reload(false);
            if (!isDefaultPosition)
                JumpOnDefaultPosition();
        }
        else
        {
            isLoaded.value = true;
            webBrowser.Stop();
            JumpOnDefaultPosition();
        }
    }

    public void PluginClick()
    {
        isPluginOn.value = !isPluginOn.value;
        pluginIcon.value = isPluginOn.value ? pluginOn : pluginOff;
    }

    void OpenHistory()
    {
        if (history != null && !history.IsVisible())
            history.Show();
    }

    void CloseHistory()
    {
        if (history == null || !history.IsVisible())
            return;
        history.Hide();
        if (EventVirtualKeyboard.isKeyboardVisible)
            EventVirtualKeyboard.HideVirtualKeyboard();
    }

    void OnKeyboardHide()
    {
        if (EventVirtualKeyboard.isKeyboardVisible && IsVisible() && !isDefaultPosition && Object.ActiveInHierarchy)
            StartRoutine(ReturnAfterKeyboard());
    }

    IEnumerator ReturnAfterKeyboard()
    {
        yield return Wait.EndOfFrame;
        yield return Wait.EndOfFrame;
        if (IsVisible() && !isDefaultPosition)
            JumpOnDefaultPosition();
    }
}
