/*
 * Draws the widgets scene in a real window and checks by pixels that language and theme changes
 * reach the screen, and that both choices survive a restart. Open starts a world on the test's
 * data folder, and Shoot captures a frame from it. The test opens one world, changes language and
 * theme, disposes it, and opens a second on the same folder. The folder is the only thing the two
 * worlds are meant to share, so it must outlive both.
 */
using Stage.Core;
using Stage.Hosting;
using Stage.Mathematics;
using Stage.Rendering;
using Veyra.Shell;
using Veyra.Tests.Fixtures;
using Veyra.UI.L10n;
using Veyra.UI.Theme;
using Veyra.UI.Widgets;

namespace Veyra.Tests.UI.Widgets;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which keeps them from
/// using the shared window at the same time.
/// </summary>
[Collection(WindowCollection.Name), Trait(WindowCollection.Lane, WindowCollection.Name)]
public sealed class WindowedWidgetsSceneTests(WindowFixture window) : IDisposable
{
    readonly TempFolder dataDir = new();

    public void Dispose() => dataDir.Dispose();

    /// <summary>
    /// The caller owns the returned world and must dispose it before opening another. The four
    /// frames let the scene load and settle before a picture is taken.
    /// </summary>
    World Open()
    {
        var world = TestWorld.Create(new()
        {
            LogFile = "", Backend = new RaylibBackend(), DataPath = dataDir.Path,
            Width = WindowFixture.Width, Height = WindowFixture.Height,
        });
        Scenes.Register(WidgetsTestScene.Definition);
        Scenes.Load(WidgetsTestScene.Name);
        world.RunFrames(4);
        return world;
    }

    static Texture2D Shoot(World world, string name)
    {
        var capture = new SceneObject("capture").Add<ScreenGrabber>();
        capture.Grab();
        // Grab only requests the picture; a frame has to be drawn before Shot is filled.
        world.Step();
        var shot = capture.Shot!;
        // Set VEYRA_SCREENSHOT_DIR to look at the pictures.
        if (Environment.GetEnvironmentVariable("VEYRA_SCREENSHOT_DIR") is { Length: > 0 } dir)
            File.WriteAllBytes(Path.Combine(dir, $"widgets-{name}.png"), shot.EncodeToPNG());
        // The grabber is removed so that the next call starts with its own and none pile up in the
        // scene.
        SceneObject.Destroy(capture.Object);
        return shot;
    }

    // The title's box on screen (upper left part of the panel), where the words differ between languages.
    static Color32[] TitleArea(Texture2D shot)
    {
        var pixels = new List<Color32>();
        // Rows count from the bottom, so 70 to 78 percent of the height lies in the upper part.
        // Columns run from a fifth to half of the width.
        for (int y = shot.Height * 70 / 100; y < shot.Height * 78 / 100; y++)
            for (int x = shot.Width / 5; x < shot.Width / 2; x++)
                pixels.Add(shot.GetPixel(x, y));
        return [.. pixels];
    }

    /// <summary>
    /// Counts pixel pairs whose red, green and blue differences add up to more than 60 out of 765,
    /// so slight shading noise is not counted. Alpha is ignored, and Zip stops at the shorter
    /// array.
    /// </summary>
    static int Differences(Color32[] a, Color32[] b) => a.Zip(b).Count(p => Math.Abs(p.First.R - p.Second.R) + Math.Abs(p.First.G - p.Second.G) + Math.Abs(p.First.B - p.Second.B) > 60);

    [Fact]
    public void Themed_panel_in_two_languages_and_two_themes_and_the_choices_survive_a_restart()
    {
        _ = window;
        using (var world = Open())
        {
            var english = Shoot(world, "en-dark_yellow");
            // A spot a little off the centre of the window is taken as plain background; the light
            // theme is sampled at the same place, so the two readings compare.
            var background = english.GetPixel(english.Width / 2 - 20, english.Height / 2 - 60);
            Assert.True(background.R < 60 && background.B < 70, $"dark_yellow window background, got {background}");

            var chooser = Scenes.FindFirst<LanguageUIWindowContext>()!;
            Assert.Equal("en", LocalizationController.instance!.GetCurrentLanguageKeyName());
            chooser.items[1]!.Click();                        // Deutsch
            var german = Shoot(world, "de-dark_yellow");
            // Only the title area is compared, and more than 30 changed pixels are required, so a
            // few stray ones cannot pass as a new title.
            Assert.True(Differences(TitleArea(english), TitleArea(german)) > 30, "the title is drawn in the new language");

            ColorThemeController.instance!.LoadThemeByName("light_blue");
            // Gives the widgets a frame to take over the new colours before the capture draws its
            // own.
            world.Step();
            var light = Shoot(world, "de-light_blue");
            var lightBackground = light.GetPixel(light.Width / 2 - 20, light.Height / 2 - 60);
            Assert.True(lightBackground.R > 180 && lightBackground.B > 180, $"light_blue window background, got {lightBackground}");
        }
        // The first world is disposed by now. No language or theme is chosen in this one, so the
        // values below can only come from what was saved.
        using (var restarted = Open())
        {
            Assert.Equal("de", LocalizationController.instance!.GetCurrentLanguageKeyName());
            Assert.Equal("light_blue", ColorThemeController.instance!.GetCurrentThemeName);
            // Checks the drawn text as well as the stored key, so the restored language must also
            // have reached a widget.
            Assert.Equal("Sprache", Scenes.FindFirst<LocalazableUIText>()!.targetText!.Value);
        }
    }
}
