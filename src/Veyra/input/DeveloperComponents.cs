using Stage.Core;
using Stage.Input;
using Stage.UI;
using Veyra.Input;

namespace Veyra.Input;

/// <summary>Developer component: shows its icons one after another on each release of the I key.</summary>
public sealed class IconSwitchTest : Behaviour
{
    public Image? targetImage;
    public List<Stage.Rendering.Sprite> icons = [];
    public int currentIndex;

    protected override void OnFirstFrame() => ShowIcon(0);

    protected override void OnFrame()
    {
        if (icons.Count > 0 && InputState.GetKeyUp(Stage.Input.KeyCode.I))
            ShowIcon((currentIndex + 1) % icons.Count);
    }

    private void ShowIcon(int index)
    {
        if (index >= icons.Count || targetImage is null) return;
        currentIndex = index;
        targetImage.Sprite = icons[index];
    }
}

/// <summary>A developer widget: every B press on any device switches its own object on or off.</summary>
public sealed class Border : Behaviour
{
    private InputManager? subscribed;

    // Kept while the object is off too, so the next press brings it back.
    protected override void OnFirstFrame()
    {
        subscribed = InputManager.instance;
        if (subscribed is not null) subscribed.OnBDown += OnBDown;
    }

    protected override void OnDestroyed()
    {
        if (subscribed is not null) subscribed.OnBDown -= OnBDown;
        subscribed = null;
    }

    private void OnBDown(InputManager.Device device) => Object.SetActive(!Object.ActiveSelf);
}
