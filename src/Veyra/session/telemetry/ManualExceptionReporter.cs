using Stage.Core;
using Stage.Input;

namespace Veyra.Session.Telemetry;

/// <summary>
/// Scene settings for a key chord that would open the manual report window. It does nothing each frame:
/// the window opens only through <see cref="ExceptionsHandleController.ShowManualBugWindow"/>.
/// </summary>
public sealed class ManualExceptionReporter : Behaviour
{
    /// <summary>The report hook.</summary>
    public ExceptionsHandleController? controller;

    /// <summary>How long the keys would be held, in seconds.</summary>
    public float holdTime = 2f;

    /// <summary>The first key of the chord.</summary>
    public KeyCode firstKey;

    /// <summary>The second key of the chord.</summary>
    public KeyCode secondKey;
}
