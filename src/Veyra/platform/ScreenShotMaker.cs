using Stage.Core;
using Stage.Input;

namespace Veyra.Platform;

/// <summary>Holds the screenshot key set in the scene; it has no behaviour of its own.</summary>
public sealed class ScreenShotMaker : Behaviour
{
    /// <summary>The keyboard key set in the scene.</summary>
    public KeyCode keyCode;
}
