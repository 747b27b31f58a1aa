using System.Numerics;
using Stage.Core;
using Stage.Hosting;
using Stage.Mathematics;
using Stage.UI;
using Stage.UI.Typography;
using TestSupport;
using Veyra.Library.UI;
using Veyra.Shell;
using Veyra.Shell.Menu;
using Veyra.Shell.Settings;
using Veyra.UI.Binding;
using Veyra.UI.Theme;

namespace Veyra.Tests.Shell;

/// <summary>The shell's panels under each colour theme: every text stands out from the panel or button behind it.</summary>
public sealed class ThemeContrastTests : IDisposable
{
    readonly World world = TestWorld.Create();

    public void Dispose() => world.Dispose();

    static float Luminance(Color c)
    {
        static float Channel(float v) => v <= 0.03928f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Channel(c.R) + 0.7152f * Channel(c.G) + 0.0722f * Channel(c.B);
    }

    static float Contrast(Color a, Color b)
    {
        var (x, y) = (Luminance(a), Luminance(b));
        return (MathF.Max(x, y) + 0.05f) / (MathF.Min(x, y) + 0.05f);
    }

    /// <summary>The nearest opaque background above a text in its hierarchy.</summary>
    static Image? Behind(Text text)
    {
        for (var t = text.Transform.Parent; t is not null; t = t.Parent)
            if (t.Object.Get<Image>() is { Color.A: >= 0.5f } image) return image;
        return null;
    }

    public static TheoryData<string, string> Panels => new()
    {
        { "dialog", "dark_yellow" }, { "dialog", "light_blue" },
        { "app menu", "dark_yellow" }, { "app menu", "light_blue" },
        { "settings", "dark_yellow" }, { "settings", "light_blue" },
        { "main menu", "dark_yellow" }, { "main menu", "light_blue" },
        { "library", "dark_yellow" }, { "library", "light_blue" },
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void Every_text_stands_out_from_what_is_behind_it(string panel, string theme)
    {
        var texts = TextsOn(panel, theme, out _);
        Assert.All(texts, p => Assert.True(Contrast(p.Text.Color, p.Back.Color) >= 3,
            $"{p.Text.Object.Name} in {p.Text.Transform.Parent!.Object.Name}: {p.Text.Color} on {p.Back.Color}"));
    }

    public static TheoryData<string, string> ThemedPanels => new()
    {
        { "main menu", "dark_yellow" }, { "main menu", "light_blue" },
        { "app menu", "dark_yellow" }, { "app menu", "light_blue" },
        { "library", "dark_yellow" }, { "library", "light_blue" },
    };

    /// <summary>No button or tile keeps a fixed dark look under a light theme: texts and what is behind them are the theme's colours.</summary>
    [Theory]
    [MemberData(nameof(ThemedPanels))]
    public void Texts_and_their_backgrounds_take_the_theme_colours(string panel, string theme)
    {
        var texts = TextsOn(panel, theme, out var current);
        var palette = Enum.GetValues<ColorTheme.ColorId>().Select(current.GetColorById).ToList();
        Assert.All(texts, p =>
        {
            Assert.True(palette.Contains(p.Back.Color), $"{p.Text.Transform.Parent!.Object.Name}'s background {p.Back.Color} is no {theme} colour");
            Assert.True(palette.Contains(p.Text.Color), $"{p.Text.Object.Name} in {p.Text.Transform.Parent!.Object.Name}: {p.Text.Color} is no {theme} colour");
        });
    }

    /// <summary>The panel built under the theme, with each of its texts that has an opaque background.</summary>
    List<(Text Text, Image Back)> TextsOn(string panel, string theme, out ColorTheme current)
    {
        var o = new SceneObject("Color Themes");
        o.SetActive(false);
        var themes = o.Add<ColorThemeController>();
        themes.themes = ThemeRecords.Load(ThemeRecords.DefaultFolder);
        o.SetActive(true);
        var root = panel switch
        {
            "dialog" => SceneObject.Instantiate(WarningDialogUIWindow.Template),
            "app menu" => SceneObject.Instantiate(MenuTemplates.AppMenu),
            "main menu" => SceneObject.Instantiate(MenuTemplates.MainMenu),
            "library" => LibraryWithTile(),
            _ => Hosted(SettingsTemplates.Window),
        };
        world.Step();
        themes.ApplyThemeByName(theme);
        world.Step();
        current = themes.currentTheme!;
        Assert.Equal(theme, current.themeName);

        // In the settings window: its own frame, the general page and the camera page; beside the library, not the downloads.
        // Texts drawn clear only measure.
        var texts = root.GetAll<Text>(inChildren: true, includeInactive: true)
            .Where(t => t.Object.GetInParent<UIWindowContext>() is not { } page || page is AppSettingsWindow or GeneralPage or Veyra.Shell.Webcam.CameraSettingsWindowUI || panel != "settings")
            .Where(t => t.Color.A > 0 && t.Object.GetInParent<Veyra.Library.Downloads.DownloadPanel>() is null)
            .Select(t => (Text: t, Back: Behind(t)!)).Where(p => p.Back is not null).ToList();
        Assert.NotEmpty(texts);
        return texts;
    }

    /// <summary>The library tab with one tile in its grid, as a listed file shows it.</summary>
    static SceneObject LibraryWithTile()
    {
        var tab = SceneObject.Instantiate(MediaLibraryTab.Template);
        var grid = tab.GetAll<Stage.UI.Layout.GridLayoutGroup>(inChildren: true).Single();
        SceneObject.Instantiate(MediaLibraryTab.Tile(MediaLibraryTab.TileIcons.Make()), grid.Transform);
        return tab;
    }

    /// <summary>A window on a themed screen canvas, as the lobby hosts it.</summary>
    static SceneObject Hosted(ObjectTemplate window) => SceneObject.Instantiate(new ObjectTemplate("Screen", (b, parent) =>
    {
        var canvas = b.WorldCanvas("Screen", new Vector2(1600, 900), 0.004f, parent);
        var back = b.Add<Image>(canvas, i => i.Color = new Color(0.1f, 0.11f, 0.14f, 0.9f));
        b.Add<ThemeElement>(canvas, e => e.windowBack = back);
        b.Instantiate(window, canvas.Transform);
        return canvas;
    }));
}
