/*
 * Loads the binding test scene in a world with a real rendering backend and judges the drawn
 * picture. The scene is registered, loaded and run for four frames, then a grabber's shot is read
 * after one more step. The tests check the bound list's element count first, then pixels.
 */
using Stage.Core;
using Stage.Hosting;
using Stage.Rendering;
using Veyra.Tests.Fixtures;
using Veyra.UI.Binding;
using Veyra.UI.Binding.Components;

namespace Veyra.Tests.UI.Binding;

[Collection(WindowCollection.Name), Trait(WindowCollection.Lane, WindowCollection.Name)]
public class WindowedBindingSceneTests(WindowFixture window)
{
    [Fact]
    public void The_test_scene_shows_its_window_and_its_list()
    {
        _ = window;
        using var world = TestWorld.Create(new()
        {
            LogFile = "", Backend = new RaylibBackend(),
            Width = WindowFixture.Width, Height = WindowFixture.Height,
        });
        Scenes.Register(BindingTestScene.Definition);
        Scenes.Load(BindingTestScene.Name);
        world.RunFrames(4);
        var capture = new SceneObject("capture").Add<ScreenGrabber>();

        capture.Grab();
        world.Step();

        var shot = capture.Shot!;
        var list = Scenes.FindFirst<ListBinding>()!;
        Assert.Equal(20, list.Elements.Count);
        var background = shot.GetPixel(4, 4);
        var windowPixel = shot.GetPixel(shot.Width / 2, shot.Height / 2);
        Assert.NotEqual(background, windowPixel);                // the window is drawn in the middle
        // The rows' names are drawn: the list area holds bright text pixels.
        var bright = 0;
        // Scans the middle half of each axis. A pixel counts when its channels sum to more than
        // 360: (130, 130, 130) does, (120, 120, 120) doesn't.
        for (var y = shot.Height / 4; y < shot.Height * 3 / 4; y++)
            for (var x = shot.Width / 4; x < shot.Width * 3 / 4; x++)
            {
                var p = shot.GetPixel(x, y);
                if (p.R + p.G + p.B > 3 * 120) bright++;
            }
        Assert.True(bright > 150, $"only {bright} text pixels in the list area");
    }
}
