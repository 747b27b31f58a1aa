/*
 * Drives the browser toolbar through its panel interface, its own methods and its input field, and
 * checks what the fake engine, the history list and the bound properties show afterwards. The
 * toolbar has two positions: JumpOnCenter starts editing, which shows the full address, opens the
 * history and turns off the page's input, and the default position shows only the host. Each test
 * gets a fresh ToolbarWorld, which holds the window, the history list, the manager and the fake
 * browser. Refreshes may need a frame to arrive, so tests step frames before they read the title
 * or the focus.
 */
using Stage.Core;
using Stage.Rendering;
using Veyra.Browser;
using Veyra.Browser.History;
using Veyra.Browser.Toolbar;
using Veyra.Shell;
using Veyra.UI;

namespace Veyra.Tests.Browser.Toolbar;

/// <summary>The toolbar driven as the main menu drives it and by its own controls.</summary>
public sealed class BrowserToolbarTests : IDisposable
{
    readonly ToolbarWorld t = new();

    public void Dispose() => t.Dispose();

    [Fact]
    public void The_main_menu_drives_it_through_its_panel_interface()
    {
        IMainMenuPanel panel = t.Window;
        var backs = new List<bool>();
        var forwards = new List<bool>();
        t.Window.OnCanGoBackChange += backs.Add;
        t.Window.OnCanGoForwardChange += forwards.Add;
        t.Fake.Visit("https://host.example/page");
        // Set after the visit and announced by nothing, so the toolbar learns of it only through
        // the ChangeLocation call below.
        t.Fake.Engine.CanGoBack = true;

        panel.ChangeLocation();
        t.Frames(1);
        Assert.True(panel.CanGoBack());
        Assert.False(panel.CanGoForward());
        Assert.Equal((true, false, "host.example"), (t.Window.canGoBack.value, t.Window.canGoForward.value, t.Window.title.value));
        // Only the last value of each event counts here, since earlier refreshes may have raised
        // them too.
        Assert.Equal((true, false), (backs[^1], forwards[^1]));

        // Editing is entered first to show that GoBack also leaves it, and that the page counts as
        // loading from that moment.
        t.Window.JumpOnCenter();
        panel.GoBack();
        Assert.True(t.Window.IsDefaultPosition);
        Assert.False(t.Window.isLoaded.value);
        panel.GoForward();
        Assert.Equal(["GoBack", "GoForward"], t.Fake.Engine.Calls.Where(c => c.StartsWith("Go", StringComparison.Ordinal)));

        // Hide has to close the history along with the toolbar, so the list is opened first.
        t.Window.JumpOnCenter();
        Assert.True(t.History.IsVisible());
        panel.Hide();
        Assert.False(t.History.IsVisible());
        Assert.False(t.Window.IsVisible());
        panel.Show();
        Assert.True(t.Window.IsVisible());
    }

    public static TheoryData<bool, bool, string, string, bool, bool> Modes => new()
    {
        // editing, loaded: symbol, reload button tag, clear offered, history open
        { false, true, "reload", "SelectableByView", false, false },
        { false, false, "stop", "SelectableByView", false, false },
        { true, true, "reload", "SelectableByViewHistory", true, true },
        { true, false, "stop", "SelectableByView", true, true },
    };

    /// <summary>
    /// The four rows cover each pairing of the two flags. The symbol depends on loading alone,
    /// while clear button, title, history and page input depend on editing alone. The reload
    /// button's tag needs both: it becomes SelectableByViewHistory only when editing a loaded page.
    /// </summary>
    [Theory]
    [MemberData(nameof(Modes))]
    public void Symbol_tag_clear_button_title_and_history_follow_the_mode(bool editing, bool loaded, string symbol, string tag, bool clearOn, bool historyOpen)
    {
        t.Fake.Visit("https://host.example/a/page?x=1");
        t.Frames();
        if (editing) t.Window.JumpOnCenter();
        else t.Window.JumpOnDefaultPosition();
        // Set by hand as the last step, so that neither the visit nor the change of position
        // decides the loading state under test.
        t.Window.isLoaded.value = loaded;

        Assert.Equal(symbol, t.Window.reloadOrStop.value!.Name);
        Assert.Equal(tag, t.Window.reloadButtonBack!.Tag);
        Assert.Equal(clearOn, t.Window.isClearOn.value);
        Assert.Equal(historyOpen, t.History.IsVisible());
        Assert.Equal(editing ? "https://host.example/a/page?x=1" : "host.example", t.Window.title.value);
        Assert.Equal(!editing, t.Fake.Browser.InputEnabled);
    }

    /// <summary>
    /// ChangeLocation on an inactive window must neither be lost nor run early: frames pass without
    /// the new title, and one frame after enabling it is there.
    /// </summary>
    [Fact]
    public void A_refresh_asked_while_inactive_waits_for_the_next_enable()
    {
        t.Window.Object.SetActive(false);
        t.Fake.Visit("https://later.example/");
        t.Window.ChangeLocation();
        t.Frames();
        Assert.NotEqual("later.example", t.Window.title.value);

        t.Window.Object.SetActive(true);
        t.Frames(1);
        Assert.Equal("later.example", t.Window.title.value);
    }

    /// <summary>
    /// Both rows end in the default position, whether the reload starts from editing or not.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void Reload_returns_from_editing_and_stays_in_the_default_position(bool fromEditing, bool endsDefault)
    {
        t.Fake.Visit("https://host.example/");
        t.Frames();
        if (fromEditing) t.Window.JumpOnCenter();
        t.Window.ReloadOrStop();

        Assert.Equal(endsDefault, t.Window.IsDefaultPosition);
        Assert.Contains("Reload", t.Fake.Engine.Calls);
        // The same method now stops, because the reload just started left the page loading.
        // Stopping marks it as loaded again, which turns the button back to reload.
        t.Window.ReloadOrStop();
        Assert.Contains("Stop", t.Fake.Engine.Calls);
        Assert.True(t.Window.isLoaded.value);
    }

    [Fact]
    public void A_long_search_address_stays_on_one_line_of_the_field()
    {
        // Eight copies of a 35-character phrase, joined by %20, make an address of over 300
        // characters, far more than the field can show at once.
        t.Fake.Visit("https://www.google.com/search?q=" + string.Join("%20", Enumerable.Repeat("a%20long%20search%20for%20something", 8)));
        t.Window.JumpOnCenter();
        t.Frames();
        var text = t.Window.input!.TextComponent!;
        // Measuring one letter with unlimited width rules out wrapping and gives the height of a
        // single line in the field's own settings. The field's text must have that same height, to
        // one decimal place.
        float oneLine = Stage.UI.Typography.TextGenerator.PreferredHeight("A", text.Settings, float.MaxValue);
        Assert.True(text.Value.Length > 200);
        Assert.Equal(oneLine, text.PreferredHeight, 1);
    }

    [Fact]
    public void Clearing_the_address_works_only_in_editing_mode()
    {
        t.Fake.Visit("https://host.example/page");
        t.Frames();
        // Outside editing the call must change nothing, so the host name stays in the field.
        t.Window.ClearUrl();
        Assert.Equal("host.example", t.Window.input!.Text);

        t.Window.JumpOnCenter();
        t.Window.ClearUrl();
        Assert.Equal("", t.Window.input.Text);
        // With the field empty there is nothing left to clear, so the button goes although the
        // window was in editing mode.
        Assert.False(t.Window.isClearOn.value);
    }

    [Fact]
    public void Typed_text_opens_as_an_address_or_a_search()
    {
        t.Window.JumpOnCenter();
        t.Window.OpenUrl("http://typed.org/x");
        t.Window.OpenUrl("two words");

        // Text with a scheme is loaded as it stands, while two words become a search query with
        // the space escaped as %20.
        Assert.Equal(["LoadUrl http://typed.org/x", "LoadUrl https://www.google.com/search?q=two%20words"],
            t.Fake.Engine.Calls.Where(c => c.StartsWith("LoadUrl", StringComparison.Ordinal)));
        Assert.True(t.Window.IsDefaultPosition);
        Assert.False(t.History.IsVisible());
    }

    [Fact]
    public void Keys_typed_into_the_selected_address_field_open_on_Enter()
    {
        t.Fake.Visit("https://host.example/page");
        t.Frames();
        t.Window.JumpOnCenter();
        t.Frames(1);
        Assert.True(t.Window.input!.IsFocused);

        // The keys are queued first and handled together when OnUpdateSelected is called by hand.
        // The result holds typed.org alone, so the typing replaces the shown address instead of
        // adding to it, and http is put in front.
        foreach (char c in "typed.org") Stage.UI.Widgets.KeyEvents.Push(Stage.UI.Widgets.KeyEvent.Typed(c));
        Stage.UI.Widgets.KeyEvents.Push(new Stage.UI.Widgets.KeyEvent(Stage.Input.KeyCode.Return, '\0', Stage.UI.Widgets.KeyModifiers.None));
        t.Window.input.OnUpdateSelected(new Stage.UI.Events.BaseEventData(Stage.UI.Events.EventSystem.Current!));

        Assert.Equal("LoadUrl http://typed.org", t.Fake.Engine.Calls.Last(c => c.StartsWith("LoadUrl", StringComparison.Ordinal)));
        Assert.True(t.Window.IsDefaultPosition);
    }

    [Fact]
    public void A_history_entry_opens_as_a_curved_default_site_with_its_stored_icon_at_once()
    {
        var stored = Sprite.Create(new Texture2D(8, 8), new Stage.Mathematics.Rect(0, 0, 8, 8), System.Numerics.Vector2.Zero);
        // Stored before the list is opened, so that this record is row 0 when the rows are built.
        t.Manager.history.CreateOrModifyRecord(new HistoryRecord { url = "https://saved.org", accessCount = 3, iconSprite = stored });
        t.Window.JumpOnCenter();
        var row = (HistoryListElementContext)t.History.items[0]!;

        row.Click();

        // Compared by reference and without stepping a frame: the icon must be the record's own
        // sprite, shown before any page has loaded.
        Assert.Same(stored, t.Window.icon.value);
        Assert.Equal(VRSite.Default("https://saved.org", true), t.Fake.Browser.Site);
        Assert.False(t.History.IsVisible());
    }

    [Fact]
    public void Removing_a_site_in_edit_mode_rebuilds_the_list()
    {
        t.Fake.Visit("https://one.example/");
        t.Fake.Visit("https://two.example/");
        t.Window.JumpOnCenter();
        Assert.Equal(2, t.History.items.count);

        t.History.OnEditModeClick();
        // In edit mode a click asks for removal instead of opening the site. Both counts are
        // checked because the record has to leave the history itself, and the visible list must be
        // rebuilt from what remains.
        t.History.items[0]!.Click();

        Assert.Equal(1, t.History.items.count);
        Assert.Equal(1, t.Manager.history.RecordCount);
    }

    [Fact]
    public void The_plugin_toggle_flips_its_symbol()
    {
        Assert.Equal("plugin off", t.Window.pluginIcon.value!.Name);
        t.Window.PluginClick();
        Assert.Equal((true, "plugin on"), (t.Window.isPluginOn.value, t.Window.pluginIcon.value!.Name));
    }
}
