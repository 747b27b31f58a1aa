using Stage.Core;
using Stage.Hosting;
using Veyra.Playback.Display;

namespace Veyra.Tests.Playback.Display;

public class MediaScreenTests
{
    private sealed class Recorder : IContentFader, IScreenLight
    {
        public readonly List<string> Calls = [];
        public void Present(float duration) => Calls.Add($"present {duration}");
        public void Shade(float duration) => Calls.Add($"shade {duration}");
        public void TurnOn(bool isOn) => Calls.Add($"light {isOn}");
        public void SwitchOff() => Calls.Add("light off");
    }

    [Fact]
    public void Content_fades_in_and_out_with_the_screen_light()
    {
        using var world = TestWorld.Create(new() { LogFile = "" });
        var recorder = new Recorder();
        var screen = new SceneObject("screen").Add<MediaScreen>();
        screen.contentFader = recorder;
        screen.screenLight = recorder;

        screen.PresentContent();
        screen.HideContent();
        screen.SetActive(false);

        Assert.Equal(["present 0.3", "light True", "shade 0.3", "light off"], recorder.Calls);
        Assert.False(screen.Object.ActiveSelf);
    }
}
