/*
 * Tests the search engine chooser inside a settings canvas built from the same BrowserScreen
 * method that lays out its rows. The helper stores an engine index in Prefs, builds the canvas,
 * and collects the names raised by picks in the chosen list. The stored index only marks a row,
 * whereas a click on another row selects it and raises its name.
 */
using Stage.Core;
using Stage.Hosting;
using Stage.Services;
using Stage.UI.Layout;
using TestSupport;
using Veyra.Browser.Toolbar;
using Veyra.UI.Binding;

namespace Veyra.Tests.Browser.Toolbar;

public sealed class SearchEngineChooserTests : IDisposable
{
    readonly World world = TestWorld.Create();
    readonly List<string> chosen = [];

    public void Dispose() => world.Dispose();

    SearchEngineUIWindowContext Chooser(int? stored)
    {
        // Written before the canvas is built so the chooser finds it on start; null leaves the
        // preference unset.
        if (stored is { } engine) Prefs.SetInt("searchEngine", engine);
        var root = SceneObject.Instantiate(new ObjectTemplate("Settings", (b, parent) =>
        {
            var canvas = b.WorldCanvas("Settings", new System.Numerics.Vector2(400, 400), parent: parent);
            BrowserScreen.SearchEngines(b, canvas.Transform).OnSearchEngineSelected += chosen.Add;
            return canvas;
        }));
        world.RunFrames(2);
        return root.GetInChildren<SearchEngineUIWindowContext>()!;
    }

    [Fact]
    public void Six_engines_fit_in_272_without_scrolling_and_the_stored_one_is_marked_without_a_choice()
    {
        var chooser = Chooser(stored: 2);

        Assert.Equal(6, chooser.items.count);
        Assert.Equal(272, chooser.layout!.PreferredHeight);
        Assert.False(chooser.scrollRect!.Enabled);
        Assert.Equal(["Bing"], chooser.items.value.Where(r => r.selected).Select(r => ((SearchEngineButton)r).titleProperty.value));
        // Marking the stored engine is not a pick: the index stays at -1 and no event is raised.
        Assert.Equal(-1, chooser.selectedIndex);
        Assert.Empty(chosen);
    }

    [Fact]
    public void A_pick_of_another_engine_raises_its_name_once()
    {
        var chooser = Chooser(stored: null);
        // With nothing stored the first engine already counts as current, so clicking it raises
        // nothing. The repeated click on row 4 below is ignored for the same reason.
        chooser.items[0]!.Click();
        Assert.Empty(chosen);

        chooser.items[4]!.Click();
        chooser.items[4]!.Click();
        Assert.Equal(["Yandex"], chosen);
        Assert.Equal(4, chooser.selectedIndex);
    }

    /// <summary>
    /// A position of 1 is the top, which also serves for -1, no selection. The other values fit 1 -
    /// index * (rows + 1) / rows²: index 3 of 6 gives 1 - 21/36 = 0.41667, and index 5 gives 1/36 =
    /// 0.02778.
    /// </summary>
    [Theory]
    [InlineData(-1, 6, 1f)]
    [InlineData(0, 6, 1f)]
    [InlineData(3, 6, 0.41666f)]
    [InlineData(5, 6, 0.02778f)]
    public void The_scroll_brings_the_chosen_row_into_view(int index, int rows, float position) =>
        Assert.Equal(position, SearchEngineUIWindowContext.ScrollPosition(index, rows), 4);
}
