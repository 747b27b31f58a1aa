/*
 * Checks how LaunchOptions.TryParse turns a command line into options or into one message for the
 * user. Good lines are compared with a whole expected options object, bad ones by a fragment of
 * the error text. The help text is held against the platform's headset list so that the two stay
 * in step.
 */
using Veyra.Platform;
using Veyra.Platform.Desktop;

namespace Veyra.Tests.Platform.Desktop;

public class LaunchOptionsTests
{
    [Fact]
    public void Every_option_and_the_argument()
    {
        // "Quest" goes in and "quest" is expected back, so headset names are accepted in any case
        // here but stored in lower case.
        Assert.True(LaunchOptions.TryParse(
            ["dozadoz://type=video&url=x", "--data-dir", "/tmp/v", "--device", "Quest", "--frames", "60",
             "--screenshot", "out.png", "--width", "800", "--height", "600", "--fullscreen"], out var o, out var error));
        Assert.Null(error);
        Assert.Equal(new LaunchOptions
        {
            Argument = "dozadoz://type=video&url=x", DataDir = "/tmp/v", Headset = "quest", Frames = 60,
            Screenshot = "out.png", Width = 800, Height = 600, Fullscreen = true,
        }, o);
    }

    /// <summary>
    /// The first column only labels the case. The second is split at spaces, so "a b" becomes two
    /// plain arguments, of which the second is one too many.
    /// </summary>
    [Theory]
    [InlineData("unknown option", "--fast", "unknown option --fast")]
    [InlineData("frames not a number", "--frames x", "--frames needs a positive whole number")]
    [InlineData("frames zero", "--frames 0", "--frames needs a positive whole number")]
    [InlineData("width too large", "--width 99999", "up to 16384")]
    [InlineData("missing value", "--screenshot", "--screenshot needs a file name")]
    [InlineData("two arguments", "a b", "only one ARGUMENT")]
    [InlineData("a headset the app does not know", "--device oculus", "--device needs one of none, quest, go, gearvr, daydream, cardboard, openvr, not 'oculus'")]
    [InlineData("no headset name", "--device", "--device needs one of")]
    public void Mistakes_are_refused_with_a_message(string name, string line, string message)
    {
        Assert.False(LaunchOptions.TryParse(line.Split(' '), out _, out var error), name);
        Assert.Contains(message, error);
    }

    [Fact]
    public void Defaults_without_options()
    {
        Assert.True(LaunchOptions.TryParse([], out var o, out _));
        Assert.Equal((null, "none", 1280, 720, false, (int?)null), (o.Argument, o.Headset, o.Width, o.Height, o.Fullscreen, o.Frames));
        Assert.EndsWith("veyra", o.DataPath);
    }

    [Fact]
    public void Help_lists_every_headset_name()
    {
        // A headset added to DesktopPlatform.Headsets but not to the usage text fails here.
        Assert.All(DesktopPlatform.Headsets, h => Assert.Contains(h.Name, LaunchOptions.Usage));
    }
}
