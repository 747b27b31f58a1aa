/*
 * Lets the user switch gaze selection and the laser, pick the dwell delay, and read controls help
 * in tabs, and gives themed buttons and shortcut icons their short animations. The settings window
 * copies preferences into its toggles on show and writes them back on close or when disabled with
 * a change pending. The pill toggles hold no mode of their own: a click asks the pointer or ray
 * owner to switch, and its event brings the new state back to UpdateState. The help windows pair
 * tabs with pages by index. Button and icon animations run as routines over one shared stepper,
 * and starting a new one first stops the owner's earlier routines.
 */
using System.Collections;
using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.Services;
using Stage.UI;
using Stage.UI.Events;
using Stage.UI.Typography;
using Stage.UI.Widgets;
using Veyra.Core.Session;
using Veyra.Core.Startup;
using Veyra.UI.Binding;
using Veyra.UI.L10n;
using Veyra.UI.Theme;
using Veyra.UI.Widgets;

namespace Veyra.Input;

/// <summary>
/// Gaze selection on or off and its dwell delay, stored through the user preferences when the window closes (or
/// when it is left after a change). Shown without preferences, it takes the session's.
/// </summary>
public sealed class InputSettingsUIWindow : UIWindow
{
    /// <summary>
    /// Dwell delays in seconds, matched by index with delayToggles. Keep them ascending, because
    /// Show picks the first entry that is not below the stored delay.
    /// </summary>
    public static readonly float[] Delays = [1.5f, 2f, 2.5f];

    public Toggle? useViewToggle;
    public SceneObject? delayTogglesPanel;
    public Toggle[] delayToggles = [];
    public ToggleGroup? delayTogglesGroup;
    /// <summary>
    /// Null until the window is first shown with preferences, then kept, so a later plain Show
    /// reuses the same object.
    /// </summary>
    public UserPreferences? prefs;

    // A choice the user made that is not stored yet.
    private bool changed;

    protected override void OnCreate()
    {
        // These listeners only mark a pending change and show or hide the delay panel. Nothing is
        // written to the preferences until Store runs.
        useViewToggle?.OnValueChanged.AddListener(OnViewToggle);
        foreach (var t in delayToggles) t.OnValueChanged.AddListener(OnDelayToggle);
    }

    protected override void OnDestroyed()
    {
        useViewToggle?.OnValueChanged.RemoveListener(OnViewToggle);
        foreach (var t in delayToggles) t.OnValueChanged.RemoveListener(OnDelayToggle);
    }

    private void OnViewToggle(bool on)
    {
        changed = true;
        // An inactive window leaves the panel alone; Show(UserPreferences) sets the panel from the
        // stored switch when the window opens.
        if (IsActiveAndEnabled) delayTogglesPanel?.SetActive(on);
    }

    private void OnDelayToggle(bool on) => changed = true;

    public void Show(UserPreferences preferences)
    {
        prefs = preferences;
        var on = preferences.IsViewSelectionUsed();
        // The toggles are filled without notifying, so loading stored values does not run the
        // listeners as if the user had made a choice.
        useViewToggle?.SetIsOnWithoutNotify(on);
        delayTogglesPanel?.SetActive(on);
        foreach (var t in delayToggles) t.SetIsOnWithoutNotify(false);
        var d = preferences.GetSelectionDelay();
        // Rounds the stored delay up to the next offered one: 1.8 gives index 1 (2 s). A delay
        // above 2.5 gives -1, so no toggle is set here, and Store leaves that delay as it is
        // unless one is chosen.
        var i = Array.FindIndex(Delays, limit => d <= limit);
        if (i >= 0 && i < delayToggles.Length) delayToggles[i].SetIsOnWithoutNotify(true);
        changed = false;
        base.Show();
    }

    /// <summary>Shown by a tab or a menu: filled from the kept preferences, else the session's.</summary>
    public override void Show()
    {
        // Preferences from an earlier Show win over the session's. The call goes to the overload
        // with a parameter, which ends in base.Show, so it does not come back here.
        if ((prefs ?? SessionController.instance?.userPreferences) is { } preferences) Show(preferences);
        else base.Show();
    }

    public override void OnClose()
    {
        if (prefs is null) return;
        // Storing before hiding clears the changed flag, so if hiding disables the window,
        // OnDisabled does not write the same choice again.
        Store(prefs);
        Hide();
    }

    // Leaving the window (another tab, another screen) keeps what was chosen.
    protected override void OnDisabled()
    {
        // Only a pending change is stored, so leaving an untouched window writes nothing.
        if (changed && prefs is not null) Store(prefs);
    }

    private void Store(UserPreferences preferences)
    {
        changed = false;
        var on = useViewToggle?.IsOn ?? false;
        // The delay goes first: the gaze switch reaches the live pointer, whose dwell reads the delay as it starts.
        if (on)
        {
            // The delay is written only while gaze selection is on and a toggle is set; switching
            // gaze off keeps the earlier delay for next time. The bound check covers a window with
            // more toggles than delays.
            var i = Array.FindIndex(delayToggles, t => t.IsOn);
            if (i >= 0 && i < Delays.Length) preferences.SetSelectionDelay(Delays[i]);
        }
        preferences.SetViewSelectionUse(on);
    }
}

/// <summary>The on/off toggle of gaze (dwell) selection, following the live pointer.</summary>
public sealed class GazeToggleUI : ToggleWithPill
{
    /// <summary>
    /// Must be assigned before OnCreate runs, since that is where the toggle subscribes and takes
    /// its first state.
    /// </summary>
    public GazePointer? pointer;
    public Button? button;
    public Image? backgroundImage, onImage, offImage;
    public Text? tooltip;
    public bool bWhiteTooltip;
    public string onTooltipText = "", offTooltipText = "";
    public bool bDontUseColorTheme;

    protected override void OnCreate()
    {
        if (pointer is not null)
        {
            pointer.OnSwitchSelectionMode += UpdateState;
            // The event reports only later switches, so the current mode is applied once by hand.
            UpdateState(pointer.useGazeSelection);
        }
        base.OnCreate();
    }

    protected override void OnDestroyed()
    {
        // Unsubscribing keeps the pointer from calling a destroyed toggle and from holding a
        // reference to it.
        if (pointer is not null) pointer.OnSwitchSelectionMode -= UpdateState;
        base.OnDestroyed();
    }

    public override void UpdateState(bool bOn)
    {
        // bOn goes by reference because a disabled toggle forces it to false; the base class then
        // receives the same value that the images show.
        PillLook.Update(this, ref bOn, button, onImage, offImage, tooltip, onTooltipText, offTooltipText);
        base.UpdateState(bOn);
    }

    /// <summary>
    /// Does not touch the look itself; the pill changes when the pointer raises
    /// OnSwitchSelectionMode.
    /// </summary>
    public void OnClickHandler() => GazePointer.instance?.SwitchSelectionMode();

    public override void ApplyTheme(ColorTheme theme)
    {
        if (!bDontUseColorTheme) PillLook.Theme(this, theme, bWhiteTooltip, backgroundImage, onImage, offImage, tooltip);
        base.ApplyTheme(theme);
    }
}

/// <summary>The on/off toggle of the laser, following the ray owner.</summary>
public sealed class LaserToggleUI : ToggleWithPill
{
    /// <summary>
    /// With no ray owner the pill shows off and clicks do nothing.
    /// </summary>
    public InputController? inputController;
    public Button? button;
    public Image? backgroundImage, onImage, offImage;
    public Text? tooltip;
    public string onTooltipText = "", offTooltipText = "";
    public bool bDontUseColorTheme;

    protected override void OnCreate()
    {
        if (inputController is not null)
        {
            inputController.OnSwitchLaserMode += UpdateState;
            UpdateState(inputController.bUseLaser);
        }
        else UpdateState(false);
        base.OnCreate();
    }

    protected override void OnDestroyed()
    {
        if (inputController is not null) inputController.OnSwitchLaserMode -= UpdateState;
        base.OnDestroyed();
    }

    public override void UpdateState(bool bOn)
    {
        PillLook.Update(this, ref bOn, button, onImage, offImage, tooltip, onTooltipText, offTooltipText);
        base.UpdateState(bOn);
    }

    public void OnClickHandler() => inputController?.SwitchLaserMode();

    public override void ApplyTheme(ColorTheme theme)
    {
        if (!bDontUseColorTheme) PillLook.Theme(this, theme, true, backgroundImage, onImage, offImage, tooltip);
        base.ApplyTheme(theme);
    }
}

/// <summary>The shared look of the two pill toggles.</summary>
internal static class PillLook
{
    public static void Update(ToggleWithPill t, ref bool on, Button? button, Image? onImage, Image? offImage, Text? tooltip, string onKey, string offKey)
    {
        // This check must come first: it turns the state off before the images and the tooltip are
        // chosen from it.
        if (t.bDisabled)
        {
            if (button is not null) button.Interactable = false;
            on = false;
        }
        onImage?.Object.SetActive(on);
        offImage?.Object.SetActive(!on);
        // The tooltip texts are localization keys, so the shown words come from LC.TR and are
        // looked up again at each state change.
        if (tooltip is not null) tooltip.Value = LC.TR(on ? onKey : offKey);
    }

    public static void Theme(ToggleWithPill t, ColorTheme theme, bool whiteTooltip, Image? background, Image? onImage, Image? offImage, Text? tooltip)
    {
        if (onImage is not null) onImage.Color = theme.iconColor;
        if (offImage is not null) offImage.Color = theme.iconColor;
        if (tooltip is not null) tooltip.Color = whiteTooltip ? Color.White : theme.fontColor;
        if (background is not null) background.Color = t.bDisabled ? theme.disabledColor : theme.windowBackColor;
    }
}

/// <summary>A tabbed controls help window that opens on the tab it showed last, kept under "hotkeys.tabindex".</summary>
public sealed class HelpInputWindowUI : UIWindow
{
    public const string TabIndexKey = "hotkeys.tabindex";

    public HelpTabButtonUI[] tabs = [];
    public UIWindow[] pages = [];
    /// <summary>
    /// Index of the page on show, or -1 for none, which makes the next ShowTab do its full work.
    /// </summary>
    public int currentId = -1;

    protected override void OnFirstFrame()
    {
        for (var i = 0; i < tabs.Length; i++)
        {
            // The id is the tab's position in the array and is set before subscribing, because
            // OnTabClick uses it as the page index.
            tabs[i].id = i;
            tabs[i].OnClick += OnTabClick;
        }
    }

    protected override void OnDestroyed()
    {
        foreach (var t in tabs) t.OnClick -= OnTabClick;
    }

    protected override void OnEnabled() => Show();

    public override void Show()
    {
        // Forgetting the current tab gets past ShowTab's early return, so reopening on the same
        // tab still shows its page and marks its button.
        currentId = -1;
        // A stored index may no longer fit: 7 with three tabs becomes 2. Math.Max keeps the upper
        // bound at 0 when there are no tabs, since Math.Clamp throws if the maximum is below the
        // minimum.
        var i = Math.Clamp(Prefs.GetInt(TabIndexKey, 0), 0, Math.Max(0, tabs.Length - 1));
        ShowTab(i);
        base.Show();
    }

    public void ShowTab(int id)
    {
        if (pages.Length == 0) return;
        id = Math.Clamp(id, 0, pages.Length - 1);
        if (id == currentId) return;
        currentId = id;
        // Everything is hidden and deselected before the one choice is shown, so at most one page
        // and one tab stand out whatever the state was before.
        foreach (var p in pages) p.Hide();
        foreach (var t in tabs) t.Deselect();
        pages[id].Show();
        // There may be fewer tabs than pages; such a page is shown with no tab marked.
        if (id < tabs.Length) tabs[id].Select();
    }

    public void OnTabClick(HelpTabButtonUI tab)
    {
        ShowTab(tab.id);
        // Only a click is remembered; a direct call to ShowTab leaves the stored index alone.
        Prefs.SetInt(TabIndexKey, tab.id);
    }
}

/// <summary>A tab of the help window: an underline and its text colour show the selection.</summary>
public sealed class HelpTabButtonUI : ThemeBaseElement
{
    public Text? text;
    public Image? bottomLine;
    public Button? button;
    public Color normalColor = new(0.5f, 0.5f, 0.5f, 1), selectedColor = Color.White;
    public event Action<HelpTabButtonUI>? OnClick;
    public int id;

    /// <summary>
    /// The underline's active flag is the selection state, so a tab without an underline always
    /// reads as unselected.
    /// </summary>
    public bool selected => bottomLine?.Object.ActiveSelf ?? false;

    public void OnClickHandler() => OnClick?.Invoke(this);

    public void Select()
    {
        bottomLine?.Object.SetActive(true);
        if (text is not null) text.Color = selectedColor;
    }

    public void Deselect()
    {
        bottomLine?.Object.SetActive(false);
        if (text is not null) text.Color = normalColor;
    }

    public override void ApplyTheme(ColorTheme theme)
    {
        // The text's present colour tells whether the tab is selected, so this comparison must run
        // before selectedColor is overwritten below. Done afterwards, a selected tab would be
        // compared with the new theme's colour and could turn to the disabled one.
        if (text is not null) text.Color = text.Color == selectedColor ? theme.iconColor : theme.disabledColor;
        normalColor = theme.disabledColor;
        selectedColor = theme.iconColor;
        if (bottomLine is not null) bottomLine.Color = theme.selectionColor;
        if (button is not null) button.Colors = button.Colors with { HighlightedColor = theme.fontColor, PressedColor = theme.fontColor };
    }
}

/// <summary>The controls help window whose pages are chosen by the headset in use.</summary>
public sealed class HotkeysWindowContext : UIWindowContext
{
    public enum VRDevice { KeyboardAndMouse = 0, Xbox = 1, Vive = 2, Oculus = 3, WindowsMixedReality = 4, GearVR = 5, Daydream = 6, Cardboard = 7, OculusGo = 8 }

    public sealed record HelpPageInfo(ObjectTemplate? page, string tabTitleLocalizationKey, VRDevice supportedDevice);

    public RectTransform? pagesParentRectTransform;
    public RectTransform? tabsParentRectTransform;
    public List<HelpPageInfo> infos = [];
    public readonly List<UIWindow> pagesList = [];
    public readonly ListProperty tabsPropertyList = new(200);

    public static VRDevice[] GetSupportedDevices()
    {
        // Without a headset the devices are the desktop's: keyboard and mouse, and a gamepad.
        if (AppController.IsNonVR()) return [VRDevice.KeyboardAndMouse, VRDevice.Xbox];
        // An empty result, as for a headset name not listed here, means that no help page is built
        // and the tab strip stays hidden.
        if (AppController.IsOculus()) return AppController.IsOculusGo() ? [VRDevice.OculusGo] : [VRDevice.GearVR];
        var name = XR.LoadedDeviceName.ToLowerInvariant();
        return name is "daydream" or "cardboard" ? [VRDevice.Daydream, VRDevice.Cardboard] : [];
    }

    protected override void OnFirstFrame()
    {
        SetupTabsAndPages(GetSupportedDevices());
        ShowPage(0);
        // Subscribed after the tabs are built, so selection changes during the build do not reach
        // OnTabSelected; ShowPage(0) opens the first page directly.
        tabsPropertyList.OnSelectionChanged += OnTabSelected;
    }

    protected override void OnDestroyed()
    {
        tabsPropertyList.OnSelectionChanged -= OnTabSelected;
        base.OnDestroyed();
    }

    private void OnTabSelected(ListElementContext row)
    {
        // A row reported because it lost its selection is ignored; only the newly selected one
        // switches the page.
        if (row is HotkeysWindowTab { selected: true } tab) ShowPage((int)tab.id);
    }

    public void SetupTabsAndPages(IReadOnlyCollection<VRDevice> devices)
    {
        tabsPropertyList.Clear();
        // Counts pages actually made, so skipped entries leave no gap in the ids. On the desktop,
        // entries for keyboard, Vive and Xbox give ids 0 and 1.
        var n = 0;
        foreach (var info in infos)
        {
            if (info.page is null || !devices.Contains(info.supportedDevice)) continue;
            UIWindow? page;
            try
            {
                var o = SceneObject.Instantiate(info.page, pagesParentRectTransform);
                // The exception thrown here is caught just below, so a template without a window
                // is logged and skipped like one that fails to build.
                page = o.Get<UIWindow>() ?? throw new InvalidOperationException($"the page '{o.Name}' has no window");
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or NullReferenceException)
            {
                Log.Warning(e.Message);
                Log.Warning(e.StackTrace ?? "");
                continue;
            }
            // Copied into locals because the lambda would otherwise capture n itself, which is
            // raised at the end of the pass.
            var id = (uint)n;
            var title = info.tabTitleLocalizationKey;
            var first = n == 0;
            tabsPropertyList.Add<HotkeysWindowTab>(t => t.Init(id, title, first));
            pagesList.Add(page);
            page.Hide();
            n++;
        }
        // A single page needs no choice, so the strip appears only from two pages up.
        tabsParentRectTransform?.Object.SetActive(n > 1);
    }

    public void ShowPage(int id)
    {
        for (var i = 0; i < pagesList.Count; i++)
        {
            if (i == id) pagesList[i].Show();
            else pagesList[i].Hide();
        }
    }

    public void Build() => SetupTabsAndPages(GetSupportedDevices());
}

/// <summary>A tab row of the hotkeys window.</summary>
public sealed class HotkeysWindowTab : ListElementContext
{
    public readonly StringProperty titleProperty = new(1);
    public uint id;

    public string? title => titleProperty.value;

    public void Init(uint tabId, string tabTitle, bool isSelected)
    {
        titleProperty.value = tabTitle;
        selected = isSelected;
        id = tabId;
    }
}

/// <summary>A themed button that grows and changes colour under the pointer.</summary>
public sealed class DeviceButtonUI : ThemeElement, IPointerEnterHandler, IPointerExitHandler
{
    public ColorTheme.ColorId m_normalThemeColorId = ColorTheme.ColorId.WindowBack;
    public ColorTheme.ColorId m_hoverThemeColorId = ColorTheme.ColorId.Selection;
    public Image? targetImage;
    public float normalScale = 1, hoverScale = 1.1f;
    public Color normalColor = Color.White, hoverColor = Color.White;
    public float speed = 1;
    public bool bUseTheme = true;
    public bool bAnimating;
    public readonly UIEvent onEnterEvent = new(), onExitEvent = new();

    public override void ApplyTheme(ColorTheme theme)
    {
        if (bUseTheme)
        {
            normalColor = theme.GetColorById(m_normalThemeColorId);
            hoverColor = theme.GetColorById(m_hoverThemeColorId);
            if (targetImage is not null) targetImage.Color = normalColor;
        }
        base.ApplyTheme(theme);
    }

    protected override void OnEnabled()
    {
        // An animation cut off midway never reports its end, so the flag, colour and scale are put
        // back to rest whenever the button is enabled.
        bAnimating = false;
        if (targetImage is not null) targetImage.Color = normalColor;
        Transform.LocalScale = new Vector3(normalScale);
    }

    public void OnPointerEnter(PointerEventData eventData) => AnimateTo(onEnterEvent, hoverColor, hoverScale);

    public void OnPointerExit(PointerEventData eventData) => AnimateTo(onExitEvent, normalColor, normalScale);

    private void AnimateTo(UIEvent e, Color color, float scale)
    {
        // Handlers run first and may hide the button; the active check below then sees that and
        // starts no routine.
        e.Invoke();
        StopAllRoutines();
        if (Object.ActiveInHierarchy) StartRoutine(IconFlash.Animate(this, targetImage, null, color, scale, speed, v => bAnimating = v, null));
    }
}

/// <summary>The short icon flash that confirms a controller shortcut of the player.</summary>
public sealed class ControllerActionAnimatedIcon : UIWindow
{
    public enum ActionIcons { Play = 0, Pause = 1, SeekRight = 2, SeekLeft = 3, VolumeUp = 4, VolumeDown = 5 }

    public Image? targetImage;
    public string spritePlay = "play", spritePause = "pause", spriteSeekRight = "seek-right", spriteSeekLeft = "seek-left",
        spriteVolumeUp = "volume-up", spriteVolumeDown = "volume-down";
    public float speed = 1;
    public float startScale = 0.8f, endScale = 1.2f;
    public Color startColor = Color.White, endColor = new(1, 1, 1, 0);
    public Text? infoText;

    /// <summary>The sprite the icon shows.</summary>
    public string sprite { get; private set; } = "";

    public void SetIcon(ActionIcons icon)
    {
        var s = icon switch
        {
            ActionIcons.Play => spritePlay, ActionIcons.Pause => spritePause, ActionIcons.SeekRight => spriteSeekRight,
            ActionIcons.SeekLeft => spriteSeekLeft, ActionIcons.VolumeUp => spriteVolumeUp, ActionIcons.VolumeDown => spriteVolumeDown, _ => null,
        };
        // An unknown value keeps the previous sprite name.
        if (s is not null) sprite = s;
    }

    public void SetText(string? text)
    {
        if (infoText is null) return;
        infoText.Object.SetActive(!string.IsNullOrEmpty(text));
        if (!string.IsNullOrEmpty(text)) infoText.Value = text;
    }

    public override void Show()
    {
        base.Show();
        // Stops a flash still running from an earlier shortcut, whose closing callback would
        // otherwise hide the icon in the middle of the new one.
        StopAllRoutines();
        if (targetImage is not null) targetImage.Color = startColor;
        if (infoText is not null) infoText.Color = startColor;
        // The animation steps from the present values, so colour and scale must be back at their
        // start before it begins.
        Transform.LocalScale = new Vector3(startScale);
        StartRoutine(IconFlash.Animate(this, targetImage, infoText, endColor, endScale, speed, null, () => Object.SetActive(false)));
    }
}

/// <summary>The front-loaded colour and scale step shared by the device button and the action icon.</summary>
internal static class IconFlash
{
    public static IEnumerator Animate(Behaviour owner, Image? image, Text? text, Color color, float scale, float speed, Action<bool>? animating, Action? done)
    {
        animating?.Invoke(true);
        var t = 0f;
        while (t < 1)
        {
            // Each step moves from the current value, not the starting one, by a growing share t.
            // With t at 0, 0.1, 0.2 and 0.3 the remaining gap falls to 1, 0.9, 0.72 and about 0.5,
            // so most of the change is over well before t reaches 1.
            if (image is not null) image.Color = Color.Lerp(image.Color, color, t);
            if (text is not null) text.Color = Color.Lerp(text.Color, color, t);
            var s = Mathx.Lerp(owner.Transform.LocalScale.X, scale, t);
            owner.Transform.LocalScale = new Vector3(s);
            // The loop lasts about 1 / speed seconds, so speed must be above zero for it to end.
            t += Time.DeltaTime * speed;
            yield return Wait.EndOfFrame;
        }
        // The last step in the loop has t below 1 and may stop short, so the exact targets are set
        // here.
        if (image is not null) image.Color = color;
        if (text is not null) text.Color = color;
        owner.Transform.LocalScale = new Vector3(scale);
        animating?.Invoke(false);
        // Runs last because the callback may deactivate the owner, as the action icon's does; by
        // then the final look is set and the animating flag is cleared.
        done?.Invoke();
    }
}
