/*
 * Builds the real menu templates in a test world and measures them after a few frames, when they
 * have been laid out. One test compares the horizontal extents of the top panel's buttons in each
 * room, the other compares every text's placed glyphs with its string in three languages. xUnit
 * makes a new instance per case, so each case gets its own world, disposed afterwards.
 */
using Stage.Core;
using Stage.Hosting;
using Stage.UI;
using Stage.UI.Typography;
using Stage.UI.Widgets;
using TestSupport;
using Veyra.Shell.Menu;
using Veyra.UI.L10n;
using Room = Veyra.Session.Navigator.Room;

namespace Veyra.Tests.Shell;

/// <summary>The main menu's top panel as built: where its buttons stand in the lobby and in the theater.</summary>
public sealed class MenuLayoutTests : IDisposable
{
    readonly World world = TestWorld.Create();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Takes the smallest and largest world X over the four corners, so the result does not depend
    /// on the order in which the corners come.
    /// </summary>
    static (float Min, float Max) Span(RectTransform r)
    {
        Span<System.Numerics.Vector3> corners = stackalloc System.Numerics.Vector3[4];
        r.GetWorldCorners(corners);
        float min = float.MaxValue, max = float.MinValue;
        foreach (var c in corners) (min, max) = (MathF.Min(min, c.X), MathF.Max(max, c.X));
        return (min, max);
    }

    [Theory]
    [InlineData(Room.Lobby)]
    [InlineData(Room.Theater)]
    public void The_shown_buttons_of_the_top_panel_stand_apart_and_inside_it(Room room)
    {
        var root = SceneObject.Instantiate(MenuTemplates.MainMenu);
        var menu = root.Get<MainMenuUIWindow>()!;
        world.Step();
        menu.OpenRoomHandler(room);
        menu.Show();
        world.Step();
        world.Step();

        var panel = root.Transform.Find("Top Panel")!.Object;
        // Sorting by left edge makes it enough to compare neighbours: if each button ends before
        // the next begins, no two of them overlap.
        var buttons = panel.GetAll<Button>(inChildren: true)
            .Select(b => (b.Object.Name, Span: Span(b.Object.RectTransform))).OrderBy(b => b.Span.Min).ToList();
        var (left, right) = Span(panel.RectTransform);

        // The exact count keeps the checks below from passing on an empty or incomplete list; the
        // theater shows one button more than the lobby.
        Assert.Equal(room == Room.Theater ? 8 : 7, buttons.Count);
        Assert.All(buttons, b => Assert.InRange(b.Span.Min, left, right));
        Assert.All(buttons, b => Assert.InRange(b.Span.Max, left, right));
        for (int i = 1; i < buttons.Count; i++)
            Assert.True(buttons[i - 1].Span.Max < buttons[i].Span.Min, $"{buttons[i - 1].Name} runs into {buttons[i].Name}");
    }
    [Theory]
    [InlineData("en")]
    [InlineData("de")]
    [InlineData("ru")]
    public void Every_text_of_the_menus_shows_whole_in_its_box(string language)
    {
        var languages = new SceneObject("Localization");
        // The controller is configured while its object is inactive, so the device language and
        // the records are there before it first becomes active.
        languages.SetActive(false);
        var l10n = languages.Add<LocalizationController>();
        l10n.deviceLanguage = () => SystemLanguage.English;
        l10n.Configure(LanguageRecords.Load(LanguageRecords.DefaultFolder));
        languages.SetActive(true);
        var root = SceneObject.Instantiate(MenuTemplates.MainMenu);
        // The app menu is made a child of the main menu, so the one search from the root below
        // covers the texts of both.
        var app = SceneObject.Instantiate(MenuTemplates.AppMenu, root.Transform).Get<AppMenuUIWindow>()!;
        world.Step();
        // The language is loaded after the menus exist, so their texts must follow a change and
        // not only be right when created.
        Assert.True(l10n.LoadLocalization(language));
        root.Get<MainMenuUIWindow>()!.Show();
        app.Show();
        world.Step();
        world.Step();

        var texts = root.GetAll<Text>(inChildren: true).Where(t => t.Value.Length > 0).ToList();
        // Proves that the translation reached the menus; without it the fit could be measured on
        // untranslated texts.
        Assert.Contains(texts, t => t.Value == l10n.Translate("menu.privatemode"));
        Assert.All(texts, t =>
        {
            var layout = t.Layout;
            // White space is left out on both sides. The comparison relies on one glyph per char
            // of the string, so a missing glyph means that the layout dropped part of the text.
            var shown = layout.PlacedGlyphs.Count(g => !char.IsWhiteSpace((char)g.Codepoint));
            Assert.True(shown == t.Value.Count(c => !char.IsWhiteSpace(c)) && layout.Width <= t.RectTransform.Rect.Width,
                $"'{t.Value}' in {t.Object.Transform.Parent!.Object.Name}: {shown} glyphs shown, {layout.Width:F0} wide in a box of {t.RectTransform.Rect.Size}");
        });
    }
}
