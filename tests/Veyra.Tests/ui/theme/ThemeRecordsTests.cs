/*
 * Checks ThemeRecords.Load against the shipped folder, a folder with one valid and one broken
 * record, and an empty folder. Each test gets its own world and temporary folder, both released in
 * Dispose, so a themes.json written by one test is not seen by another.
 */
using Stage.Hosting;
using Stage.Mathematics;
using Veyra.UI.Theme;

namespace Veyra.Tests.UI.Theme;

public sealed class ThemeRecordsTests : IDisposable
{
    readonly World world = TestWorld.Create(new() { LogFile = "" });
    readonly TempFolder folder = new();

    public void Dispose()
    {
        world.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void Shipped_themes_start_with_dark_yellow()
    {
        var themes = ThemeRecords.Load(ThemeRecords.DefaultFolder);
        Assert.True(themes.Length >= 2);
        // Order and names both matter: the first record must carry the default name, and a
        // duplicate would make a lookup by name ambiguous.
        Assert.Equal(ColorThemeController.defaultThemeName, themes[0].themeName);
        Assert.Equal(themes.Length, themes.Select(t => t.themeName).Distinct().Count());
    }

    [Fact]
    public void A_broken_theme_is_left_out()
    {
        File.WriteAllText(folder.PathOf("themes.json"), """
            { "themes": [
                { "themeName": "ok", "windowBackColor": "#10203040", "itemBackColor": "#000000", "fontColor": "#FFFFFF",
                  "iconColor": "#FFFFFF", "selectionColor": "#FF0000", "hoverColor": "#00FF00", "disabledColor": "#808080",
                  "warningColor": "#FF8000", "selectionFontColor": "#000000", "playerSpawnPoint": [1, 2, 3] },
                { "themeName": "bad", "windowBackColor": "blue" }
            ] }
            """);
        var themes = ThemeRecords.Load(folder.Path);
        var ok = Assert.Single(themes);
        // Eight hex digits read as red, green, blue, alpha, so #10203040 ends in alpha 0x40.
        Assert.Equal((Color)new Color32(0x10, 0x20, 0x30, 0x40), ok.windowBackColor);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), ok.playerSpawnPoint);
    }

    [Fact]
    public void No_file_gives_no_themes() => Assert.Empty(ThemeRecords.Load(folder.Path));
}
