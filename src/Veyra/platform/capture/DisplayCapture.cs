using System.Globalization;
using System.Text.RegularExpressions;
using Veyra.Ports.Capture;

namespace Veyra.Platform.Capture;

/// <summary>
/// The user's own X display as a capture source. Only a local display (":N" or ":N.S") is read: a display on
/// another host would carry the picture over the network, and a Wayland session gives no X picture of its own.
/// </summary>
public static partial class DisplayCapture
{
    /// <summary>The source for the display the environment names; null (with the reason) when there is none to read.</summary>
    public static CaptureSource? LocalDisplay(Func<string, string?> environment, int framesPerSecond, out string? reason)
    {
        ArgumentNullException.ThrowIfNull(environment);
        var display = environment("DISPLAY");
        if (!string.IsNullOrEmpty(environment("WAYLAND_DISPLAY")) ||
            string.Equals(environment("XDG_SESSION_TYPE"), "wayland", StringComparison.OrdinalIgnoreCase))
        {
            reason = "a Wayland session";
            return null;
        }
        if (string.IsNullOrEmpty(display))
        {
            reason = "no X display";
            return null;
        }
        if (!LocalForm().IsMatch(display))
        {
            reason = $"the display {display} is not a local one";
            return null;
        }
        reason = null;
        var rate = Math.Clamp(framesPerSecond, 1, 240).ToString(CultureInfo.InvariantCulture);
        return new CaptureSource("display " + display, ["-f", "x11grab", "-draw_mouse", "1", "-framerate", rate, "-i", display]);
    }

    [GeneratedRegex(@"^:\d+(\.\d+)?$")]
    private static partial Regex LocalForm();
}
