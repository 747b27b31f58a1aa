using Stage.Core;
using Stage.Services;
using Veyra.Session;
using Veyra.UI.Binding;

namespace Veyra.Shell;

/// <summary>
/// Decides which lobby screen is shown, animates the change through one <see cref="CarouselElement"/> per screen,
/// keeps the screen under "LastScreen" and tells the dialog hub which window is now the main one.
/// </summary>
public class CarouselWrapper : Behaviour
{
    /// <summary>The preference holding the shown screen.</summary>
    public const string LastScreenKey = "LastScreen";

    /// <summary>One element per screen number; a slot may be empty.</summary>
    public CarouselElement?[] carouselElements = [];
    /// <summary>Raised with the shown screen number.</summary>
    public UIEvent<int> onSelectionChanged = new();
    public UIController? uiController;
    public int currentIndex = -1;
    public int lastIndex;
    /// <summary>The highest screen that <see cref="CloseElement"/> returns to.</summary>
    public int maxLastIndex = 2;

    (int Id, bool Animation)? waiting;

    /// <summary>The shown screen; read from "LastScreen" the first time, stored whenever it changes.</summary>
    public int CurrentIndex
    {
        get
        {
            if (currentIndex == -1) currentIndex = GetLastScreen();
            return currentIndex;
        }
        set
        {
            if (value == currentIndex) return;
            Prefs.SetInt(LastScreenKey, value);
            currentIndex = value;
        }
    }

    /// <summary>Whether an element animates (selections are then dropped).</summary>
    public bool IsBusy => carouselElements.Any(e => e != null && e.bBusy);

    /// <summary>The stored "LastScreen" (0 when none).</summary>
    public int GetLastScreen() => Prefs.GetInt(LastScreenKey, 0);

    /// <summary>Shows a screen: out-of-range ids and calls during an animation are ignored; an empty slot shows screen 0.</summary>
    public void SelectScreen(int id, bool animation)
    {
        if (id < 0 || id >= carouselElements.Length) return;
        if (carouselElements[id] == null) id = 0;
        if (IsBusy) return;
        CurrentIndex = id;
        ShowElement(id, animation);
        onSelectionChanged.Invoke(id);
    }

    /// <summary>
    /// <see cref="SelectScreen"/> for a request from code (the room navigator): during an animation it waits for the
    /// animation's end instead of being dropped; the last request waiting wins.
    /// </summary>
    public void RequestScreen(int id, bool animation)
    {
        if (IsBusy) waiting = (id, animation);
        else
        {
            waiting = null;
            SelectScreen(id, animation);
        }
    }

    /// <summary>Returns to the last of the browser, library and desktop screens, animated.</summary>
    public void CloseElement() => SelectScreen(lastIndex, true);

    protected override void OnFrame()
    {
        if (waiting is not { } request || IsBusy) return;
        waiting = null;
        SelectScreen(request.Id, request.Animation);
    }

    void ShowElement(int id, bool animation)
    {
        if (carouselElements[id] == null) return;
        if (id <= maxLastIndex) lastIndex = id;
        for (int i = 0; i < carouselElements.Length; i++)
        {
            var element = carouselElements[i];
            if (element == null) continue;
            if (i == id)
            {
                element.Show(animation);
                if (element.window?.Get<IVeyraWindow>() is { } window) uiController?.SetMainWindow(window);
            }
            else element.Hide(animation);
        }
    }
}
