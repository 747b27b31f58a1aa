/*
 * Builds tabs and pages from infos for the devices in use and shows one page at a time. On the
 * first frame GetSupportedDevices picks the devices, SetupTabsAndPages creates a tab and a hidden
 * page for each matching info, and ShowPage reveals the first. After that, selecting a tab calls
 * ShowPage with the tab's id, which serves as an index into pagesList.
 */
using Stage.Core;
using Stage.UI;
using Veyra.Input;
using Veyra.UI.Binding;

namespace Veyra.Input.Help;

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
        if (Headset.IsNonVR()) return [VRDevice.KeyboardAndMouse, VRDevice.Xbox];
        if (Headset.IsOculus()) return Headset.IsOculusGo() ? [VRDevice.OculusGo] : [VRDevice.GearVR];
        var name = XR.LoadedDeviceName.ToLowerInvariant();
        // Either name yields both devices, and any other headset yields none, so no page is built
        // for it.
        return name is "daydream" or "cardboard" ? [VRDevice.Daydream, VRDevice.Cardboard] : [];
    }

    protected override void OnFirstFrame()
    {
        SetupTabsAndPages(GetSupportedDevices());
        ShowPage(0);
        // Subscribed last, so a selection change raised during the set-up does not reach
        // OnTabSelected.
        tabsPropertyList.OnSelectionChanged += OnTabSelected;
    }

    protected override void OnDestroyed()
    {
        tabsPropertyList.OnSelectionChanged -= OnTabSelected;
        base.OnDestroyed();
    }

    private void OnTabSelected(ListElementContext row)
    {
        // Rows reported without being selected are ignored, so a tab losing its selection does not
        // bring its page back.
        if (row is HotkeysWindowTab { selected: true } tab) ShowPage((int)tab.id);
    }

    public void SetupTabsAndPages(IReadOnlyCollection<VRDevice> devices)
    {
        tabsPropertyList.Clear();
        var n = 0;
        foreach (var info in infos)
        {
            if (info.page is null || !devices.Contains(info.supportedDevice)) continue;
            UIWindow? page;
            try
            {
                var o = SceneObject.Instantiate(info.page, pagesParentRectTransform);
                // A page without a window throws into the catch below, which logs it and moves on,
                // so one bad template does not stop the others.
                page = o.Get<UIWindow>() ?? throw new InvalidOperationException($"the page '{o.Name}' has no window");
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or NullReferenceException)
            {
                Log.Warning(e.Message);
                Log.Warning(e.StackTrace ?? "");
                continue;
            }
            // Copied for the lambda, since n itself goes on changing.
            var id = (uint)n;
            var title = info.tabTitleLocalizationKey;
            var first = n == 0;
            tabsPropertyList.Add<HotkeysWindowTab>(t => t.Init(id, title, first));
            pagesList.Add(page);
            page.Hide();
            // Counted only once a page exists, so skipped infos leave no gap: if the second of
            // three fails, the tabs get ids 0 and 1.
            n++;
        }
        // A single page needs no tab strip.
        tabsParentRectTransform?.Object.SetActive(n > 1);
    }

    public void ShowPage(int id)
    {
        for (var i = 0; i < pagesList.Count; i++)
        {
            // An id outside the list hides all pages.
            if (i == id) pagesList[i].Show();
            else pagesList[i].Hide();
        }
    }

    public void Build() => SetupTabsAndPages(GetSupportedDevices());
}
