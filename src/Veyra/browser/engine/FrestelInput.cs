using System.Numerics;
using Stage.Core;
using Stage.Input;
using Stage.Rendering;

namespace Veyra.Browser.Engine;

/// <summary>
/// A mouse for the bare browser wrapper, used only by the developer test panel: while the left button is held the
/// page hovers where the mouse is (as a share of the window), and <see cref="EmulateClick"/> clicks there.
/// </summary>
public sealed class FrestelInput : Behaviour
{
    public FrestelNative? frestelNative;
    public Vector2 mousePos;

    public bool IsInitialized => frestelNative is not null;

    public void Init(FrestelNative engine) => frestelNative = engine;

    public void EmulateClick() => frestelNative?.EmulateClick(mousePos.X, mousePos.Y);

    protected override void OnAfterUpdates()
    {
        if (!IsInitialized || !InputState.GetMouseButton(0) || Screen.Width <= 0 || Screen.Height <= 0) return;
        var mouse = InputState.MousePosition;
        mousePos = new Vector2(mouse.X / Screen.Width, mouse.Y / Screen.Height);
        frestelNative!.EmulateHover(mousePos.X, mousePos.Y);
    }
}
