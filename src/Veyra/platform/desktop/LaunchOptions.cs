/*
 * Turns the desktop command line into an immutable record and works out the data and cache
 * folders. TryParse starts from the defaults and walks the arguments once, replacing the record
 * with a changed copy for each option, and stops at the first mistake with a message that can be
 * shown to the user. The headset names in the usage text, the default and the check of --device
 * come from DesktopPlatform, so they follow its list. The folder paths are computed on each read,
 * from --data-dir or the environment, and nothing here creates them.
 */
using System.Globalization;

namespace Veyra.Platform.Desktop;

/// <summary>The desktop command line: the launch argument and the options of the desktop build.</summary>
public sealed record LaunchOptions
{
    public static readonly string Usage = $"""
        Usage: ./run [ARGUMENT] [options]
          ARGUMENT            a "dozadoz://" URI, a web address or a local path to open
          --data-dir DIR      persistent data folder (default: $XDG_DATA_HOME/veyra)
          --device NAME       the headset to report (default: none, the desktop view):
                              {HeadsetNames}
          --frames N          quit after N frames
          --screenshot FILE   save a PNG of the last frame
          --width W           window width in pixels (default 1280)
          --height H          window height in pixels (default 720)
          --fullscreen        start full screen
          --help              show this text
        """;

    private static string HeadsetNames => string.Join(", ", DesktopPlatform.Headsets.Select(h => h.Name));

    /// <summary>The launch argument (what a launching intent's data string would be), or null.</summary>
    public string? Argument { get; init; }
    /// <summary>
    /// Null unless --data-dir was given; TryParse stores it as an absolute path, and DataPath then
    /// uses it without adding "veyra".
    /// </summary>
    public string? DataDir { get; init; }
    /// <summary>The name of the headset to report, one of <see cref="DesktopPlatform.Headsets"/>; "none" on the desktop.</summary>
    public string Headset { get; init; } = DesktopPlatform.Headsets[0].Name;
    /// <summary>
    /// Null means no frame limit was given; a parsed value is at least 1.
    /// </summary>
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    public bool Help { get; init; }

    /// <summary>Parses the command line; false with a message for the user on a mistake.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out LaunchOptions options, out string? error)
    {
        // Set before the loop because a failed parse also hands this record back, holding the
        // options read before the mistake.
        options = new LaunchOptions();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Takes the argument after the option and moves i onto it, so the loop does not read
            // it again: with "--frames 5" at i = 0 it returns "5", leaves i at 1, and the loop
            // goes on at 2. Null when the option is last.
            string? Value()
            {
                if (i + 1 < args.Count) return args[++i];
                return null;
            }
            switch (a)
            {
                // Parsing goes on after this, so a later mistake still makes the whole parse fail.
                case "--help" or "-h": options = options with { Help = true }; break;
                case "--fullscreen": options = options with { Fullscreen = true }; break;
                case "--data-dir":
                    if (Value() is not { Length: > 0 } dir) { error = "--data-dir needs a folder"; return false; }
                    // Resolved against the current directory now, so a later change of directory
                    // does not move the data folder.
                    options = options with { DataDir = Path.GetFullPath(dir) }; break;
                case "--device":
                    var device = Value();
                    if (device is null || DesktopPlatform.FindHeadset(device) is null)
                    {
                        error = $"--device needs one of {HeadsetNames}, not '{device}'";
                        return false;
                    }
                    options = options with { Headset = device.ToLowerInvariant() }; break;
                case "--screenshot":
                    if (Value() is not { Length: > 0 } shot) { error = "--screenshot needs a file name"; return false; }
                    options = options with { Screenshot = shot }; break;
                case "--frames" or "--width" or "--height":
                    var text = Value();
                    // NumberStyles.None takes digits only, so "+5", "-5" and " 5" are refused, as
                    // are a missing value and a number too big for an int. The 16384 limit binds
                    // width and height: "--width 16385" fails, "--frames 16385" passes.
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0 || (a != "--frames" && n > 16384))
                    {
                        error = $"{a} needs a positive whole number{(a == "--frames" ? "" : " up to 16384")}, not '{text}'";
                        return false;
                    }
                    options = a switch
                    {
                        "--frames" => options with { Frames = n },
                        "--width" => options with { Width = n },
                        _ => options with { Height = n },
                    };
                    break;
                default:
                    if (a.StartsWith("--", StringComparison.Ordinal)) { error = $"unknown option {a}"; return false; }
                    // A repeated option replaces its earlier value, but a second ARGUMENT is an
                    // error.
                    if (options.Argument != null) { error = $"only one ARGUMENT is taken; '{options.Argument}' and '{a}' were given"; return false; }
                    options = options with { Argument = a };
                    break;
            }
        }
        return true;
    }

    /// <summary>The persistent data folder: --data-dir, else $XDG_DATA_HOME/veyra, else ~/.local/share/veyra.</summary>
    public string DataPath => DataDir ?? Path.Combine(XdgHome("XDG_DATA_HOME", ".local/share"), "veyra");

    /// <summary>The temporary cache folder: $XDG_CACHE_HOME/veyra, else ~/.cache/veyra.</summary>
    public static string CachePath => Path.Combine(XdgHome("XDG_CACHE_HOME", ".cache"), "veyra");

    private static string XdgHome(string variable, string fallback)
    {
        var v = Environment.GetEnvironmentVariable(variable);
        // An unset, empty or relative variable is ignored: XDG_DATA_HOME=data still gives
        // .local/share under the user's home folder.
        return !string.IsNullOrEmpty(v) && Path.IsPathRooted(v)
            ? v
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), fallback);
    }
}
