/*
 * Tests the history window with a real history manager but no toolbar or browser, so clicks end in
 * events that the tests collect. The constructor builds languages, manager and window in that
 * order and records the address of each selected or removed site. Tests fill the history with
 * Sites, call Show to build the rows, and then read or click them through Row. Removal is only
 * requested by the window here; no test expects the record to disappear.
 */
using Stage.Core;
using Veyra.Browser.History;
using Veyra.Browser.Toolbar;
using Veyra.Session;
using Veyra.Tests.UI;
using Veyra.UI.L10n;

namespace Veyra.Tests.Browser.Toolbar;

/// <summary>The history list alone over a history.</summary>
public sealed class HistoryWindowTests : IDisposable
{
    readonly WidgetWorld w = new();
    readonly BrowserHistoryManager manager;
    readonly HistoryWindow window;
    readonly LocalizationController languages;
    readonly List<string> selected = [], removed = [];

    public HistoryWindowTests()
    {
        languages = w.Languages(("browser.favourites.edit", "Edit", "Bearbeiten"), ("browser.favourites.done", "Done", "Fertig"));
        manager = new SceneObject("history").Add<BrowserHistoryManager>();
        var o = new SceneObject("window");
        // Inactive while it is put together, so the window has its manager before it is enabled.
        o.SetActive(false);
        window = o.Add<HistoryWindow>();
        window.historyManager = manager;
        o.SetActive(true);
        window.OnItemSelected += r => selected.Add(r.url);
        window.OnRemoveClick += r => removed.Add(r.url);
        w.World.Step();
    }

    public void Dispose() => w.Dispose();

    /// <summary>
    /// The pinned start site counts towards the total: Sites(3) gives start.org, site1 and site2.
    /// Access counts rise with the number, so the highest-numbered site is the most visited.
    /// </summary>
    void Sites(int count)
    {
        if (count == 0)
            return;
        manager.PinSite("https://start.org/");
        for (uint i = 1; i < count; i++)
            manager.history.CreateOrModifyRecord(new HistoryRecord { url = $"https://site{i}.org", accessCount = i });
    }

    HistoryListElementContext Row(int i) => (HistoryListElementContext)window.items[i]!;

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(12, 10)]
    public void The_list_shows_at_most_ten_sites_pinned_first(int records, int rows)
    {
        Sites(records);
        window.Show();

        Assert.Equal(rows, window.items.count);
        Assert.Equal(rows > 0, window.hasItems.value);
        if (rows > 0)
            Assert.Equal("start.org", Row(0).title.value);
        // The most visited site follows the pinned one: with 12 records that is site11, and two of
        // the twelve do not fit into the ten rows.
        if (rows > 2)
            Assert.Equal("site" + (records - 1) + ".org", Row(1).title.value);
    }

    [Fact]
    public void Edit_mode_offers_removal_of_every_site_but_the_pinned_one()
    {
        Sites(3);
        window.Show();
        window.OnEditModeClick();

        // Each pair is edit mode and the offer to delete. Row 0 is the pinned site, which enters
        // edit mode but offers no deletion.
        Assert.Equal([(true, false), (true, true), (true, true)], Enumerable.Range(0, 3).Select(i => (Row(i).edit.value, Row(i).canBeDeleted.value)));
        Assert.Equal("Done", window.editModeText.value);
        window.OnEditModeClick();
        Assert.All(Enumerable.Range(0, 3), i => Assert.Equal((false, false), (Row(i).edit.value, Row(i).canBeDeleted.value)));
    }

    [Fact]
    public void A_click_opens_outside_edit_mode_and_asks_to_remove_inside_it_even_a_pinned_site()
    {
        Sites(2);
        window.Show();
        Row(1).Click();
        window.OnEditModeClick();
        // The pinned row shows no delete offer, yet its click still raises the removal event, so a
        // handler of OnRemoveClick must expect pinned sites.
        Row(0).Click();

        Assert.Equal(["https://site1.org"], selected);
        Assert.Equal(["https://start.org/"], removed);
    }

    [Fact]
    public void Every_show_starts_outside_edit_mode_and_the_label_follows_the_language()
    {
        window.Show();
        window.OnEditModeClick();
        // Show is called again without hiding first, and even then it resets edit mode and the
        // label.
        window.Show();
        Assert.False(window.editMode.value);
        Assert.Equal("Edit", window.editModeText.value);

        // No new Show follows, so the label has to react to the language change itself.
        languages.LoadLocalization("de");
        Assert.Equal("Bearbeiten", window.editModeText.value);
    }

    [Fact]
    public void Entering_another_room_hides_the_list()
    {
        window.Show();
        new SceneObject("navigator").Add<Navigator>().OpenEmptyRoom();
        Assert.False(window.IsVisible());
    }
}
