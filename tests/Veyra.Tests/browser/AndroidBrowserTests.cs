/*
 * Tests AndroidBrowser between a fake page engine on one side and its listeners on the other. The
 * constructor turns the backend's main events into lines of text in one list, so a test compares
 * order and content together. Reports queued with engine.Report are handed over by Deliver, while
 * calls towards the page are read from engine.Calls. CallFromJS plays the page's messages, an id,
 * a bar and a payload: low ids stand for registered functions, and ids from 1000 up for one-shot
 * script results.
 */
using System.Text.Json.Nodes;
using Stage.Core;
using Stage.Hosting;
using Stage.UI.Widgets;
using TestSupport;
using Veyra.Browser.Backend;
using Veyra.Ports.Pages;

namespace Veyra.Tests.Browser;

public sealed class AndroidBrowserTests : IDisposable
{
    private readonly World world = TestWorld.Create();
    private readonly FakePageEngine engine = new();
    private readonly AndroidBrowser backend;
    private readonly List<string> events = [];

    public AndroidBrowserTests()
    {
        // Registered before the component is added, so the fake is already in place whenever the
        // backend asks for its engine.
        world.SetService<IPageEngineFactory>(engine);
        backend = new SceneObject("browser").Add<AndroidBrowser>();
        backend.OnLoadStart += i => events.Add("LoadStart " + i.url);
        backend.OnLoadEnd += i => events.Add($"LoadEnd {i.status} {i.url}");
        backend.OnLocationChangeStart += u => events.Add("LocationStart " + u);
        backend.OnLocationChangeComplete += u => events.Add("LocationComplete " + u);
        backend.OnFetchError += e => events.Add("FetchError " + e);
        backend.OnPopup += (t, s) => events.Add($"Popup {t} {s}");
        // The event code arrives as a number; the cast makes the line show its name, as in "Api
        // SET_MEDIA {}".
        backend.OnWebApiEvent += (c, s) => events.Add($"Api {(NApiEvent)c} {s}");
        backend.OnProgressChanged += p => events.Add("Progress " + p);
        backend.OnSadTab += () => events.Add("SadTab");
    }

    public void Dispose()
    {
        // The world goes first, so its components are torn down while the engine they use still
        // exists.
        world.Dispose();
        engine.Dispose();
    }

    /// <summary>
    /// One step hands over all the reports made before it, in their order.
    /// </summary>
    private void Deliver() => world.Step();

    [Fact]
    public void A_load_raises_start_before_location_and_end_before_completion()
    {
        engine.Report("PageStarted", "http://a/");
        engine.Report("ProgressChanged", "0.5");
        engine.Report("ProgressChanged", "1.7");
        engine.Report("ProgressChanged", "word");
        engine.Report("PageLoaded", "http://a/");
        Deliver();

        // Each start and each finished load gives two events, in a fixed order. Progress is held
        // to the range 0 to 1, so 1.7 becomes 1, and text that is no number becomes 0.
        Assert.Equal(["LoadStart http://a/", "LocationStart http://a/", "Progress 0.5", "Progress 1", "Progress 0", "LoadEnd 200 http://a/", "LocationComplete http://a/"], events);
        Assert.Contains("SetReadyState False", engine.Calls);
    }

    [Fact]
    public void The_apps_own_scheme_stops_the_page_and_goes_to_the_session_once()
    {
        var handed = new List<string>();
        backend.AppUriHandler = handed.Add;
        engine.Report("PageStarted", "dozadoz://open?x=1");
        Deliver();

        Assert.Equal(["dozadoz://open?x=1"], handed);
        // The start of such an address must stay hidden from listeners: neither LoadStart nor
        // LocationStart is raised.
        Assert.Empty(events);
        Assert.Contains("Stop", engine.Calls);
    }

    [Fact]
    public void Engine_reports_become_contract_events()
    {
        // The error report carries only its code, so the url in the FetchError text has to come
        // from the engine's current address.
        engine.Address = "http://b/";
        engine.Report("PageError", "ERR_CONNECTION_REFUSED");
        engine.Report("UpdateVisitedHistory", "http://b/#x");
        engine.Report("JsAlert", "hi");
        engine.Report("JsUnload", "leave?");
        engine.Report("NewWindow", "http://c/");
        engine.Report("SetMedia", "{}");
        engine.Report("OpenURI", "dozadoz://x");
        // This report has no line in the expected list: it must raise none of the recorded events.
        engine.Report("PlayVideo", "ignored");
        engine.Report("SadTab");
        Deliver();

        Assert.Equal([
            "FetchError {error: \"ERR_CONNECTION_REFUSED\", url: \"http://b/\"}",
            "LocationStart http://b/#x", "LocationComplete http://b/#x",
            "Popup Alert hi", "Popup PageUnload leave?", "Popup NewTab http://c/",
            "Api SET_MEDIA {}", "Api OPEN_URI dozadoz://x", "SadTab"], events);
    }

    [Fact]
    public void A_download_the_page_starts_is_told_with_its_address_and_name_and_fetches_nothing_by_itself()
    {
        // A live download controller is in the scene so that a download started unasked would show
        // in its list.
        var downloads = new SceneObject("downloads").Add<Veyra.Library.NewDownloadController>();
        var told = new List<string>();
        backend.OnDownloadRefused += (address, name) => told.Add(address + " " + name);
        // The report joins address and name with a line break. Nothing after the break means an
        // empty name, which leaves the second expected line ending in a space.
        engine.Report("DownloadRefused", "http://127.0.0.1:1/get?id=4\nmovie.mp4");
        engine.Report("DownloadRefused", "http://127.0.0.1:1/other\n");
        Deliver();

        Assert.Equal(["http://127.0.0.1:1/get?id=4 movie.mp4", "http://127.0.0.1:1/other "], told);
        Assert.Empty(downloads.downloadsList);
    }

    /// <summary>
    /// The last value is the line a function must record, "log" where the message must be logged as
    /// unreadable, or null where no function may run. The test registers ids 0 to 2, so 5 and 999
    /// fall between the functions and the results, which begin at 1000.
    /// </summary>
    public static TheoryData<string, string, string?> Messages => new()
    {
        { "a registered function's one object", "1|[{\"a\":1}]", "f1 {\"a\":1}" },
        { "an id past the functions", "5|[1]", null },
        { "an id just below the results", "999|[1]", null },
        { "a negative id", "-1|x", null },
        { "an id that is no number", "x|[1]", "log" },
        { "no bar at all", "test string from JS :P", "log" },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void Page_to_app_messages_reach_their_function_or_are_dropped(string name, string message, string? outcome)
    {
        _ = name;
        var seen = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // The loop variable is shared by all the lambdas and would read 3 when they run, so
            // each captures a copy.
            int n = i;
            // With a string parameter the function gets its arguments without the enclosing
            // brackets.
            backend.RegisterFunction("f" + i, (string p) => seen.Add($"f{n} {p}"));
        }
        using var log = new LogCapture();

        backend.CallFromJS(message);

        if (outcome == "log")
            Assert.Contains("Can't parse JS message", log.Of(LogType.Log));
        else
            Assert.Equal(outcome is null ? [] : [outcome], seen);
    }

    [Fact]
    public void One_shot_results_take_the_first_free_id_and_answer_once()
    {
        var answers = new List<string>();
        backend.EvalJS("1", (string p) => answers.Add("a " + p));
        backend.EvalJS("2", (string p) => answers.Add("b " + p));
        // The first call is still waiting on 1000, so the second must take 1001.
        Assert.Contains(engine.Calls, c => c.Contains("'1001|'", StringComparison.Ordinal));

        backend.CallFromJS("1000|1");
        // The first answer used up the callback and freed its id, so this one is dropped. The
        // third call below then takes 1000 again, while 1001 is still waiting.
        backend.CallFromJS("1000|again");
        backend.EvalJS("3", (string p) => answers.Add("c " + p));
        backend.CallFromJS("1000|3");

        Assert.Equal(["a 1", "c 3"], answers);
        // Two scripts went out with id 1000 and one with 1001, three in all.
        Assert.Equal(3, engine.Calls.Count(c => c.Contains("'1000|'", StringComparison.Ordinal)) + engine.Calls.Count(c => c.Contains("'1001|'", StringComparison.Ordinal)));
    }

    [Fact]
    public void Script_values_arrive_as_json_with_arrays_unwrapped_and_errors_as_fail_text()
    {
        var values = new List<string>();
        for (int i = 0; i < 3; i++)
            backend.EvalJS("x", "", v => values.Add(v?.ToJsonString() ?? "null"), null);

        backend.CallFromJS("1000|null");
        backend.CallFromJS("1001|[1,2]");
        backend.CallFromJS("1002|fail-\"Error: x\"");

        Assert.Equal(["null", "\"1,2\"", "\"fail-\\u0022Error: x\\u0022\""], values);
    }

    /// <summary>
    /// With a JsonNode parameter the array keeps its brackets, and a comma inside a string does not
    /// split the argument. A list that cannot be parsed still calls the function, with an empty
    /// array.
    /// </summary>
    [Theory]
    [InlineData("[{\"a\":1}]", "[{\"a\":1}]")]
    [InlineData("[]", "[]")]
    [InlineData("[1,\"two\"]", "[1,\"two\"]")]
    [InlineData("[\"a,b\"]", "[\"a,b\"]")]
    [InlineData("[garbage", "[]")]
    public void A_registered_function_delivers_the_array_of_its_arguments(string call, string arguments)
    {
        JsonNode? got = null;
        backend.RegisterFunction("f", (JsonNode? v) => got = v);
        backend.CallFromJS("0|" + call);
        Assert.Equal(arguments, got?.ToJsonString());
    }

    /// <summary>
    /// The expected call is the Android key code and then the modifier state, where 1 is Shift.
    /// Shift and Caps Lock cancel each other for a letter, which gives 0.
    /// </summary>
    public static TheoryData<string, int, KeyModifiers, string> Keys => new()
    {
        { "a with Shift", 97, KeyModifiers.Shift, "Key 29 1" },
        { "a with Shift and Caps Lock", 97, KeyModifiers.Shift | KeyModifiers.CapsLock, "Key 29 0" },
        { "F5", 286, KeyModifiers.None, "Key 135 0" },
        { "Return", 13, KeyModifiers.None, "Key 66 0" },
        { "an exclamation mark goes in as text", 33, KeyModifiers.Shift, "Text !" },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void Keys_become_android_codes_or_typed_text(string name, int code, KeyModifiers modifiers, string call)
    {
        _ = name;
        // Only the exclamation mark brings a character; the other rows pass 0, so their result
        // must come from the key code.
        backend.KeyPress(new KeyEvent((Stage.Input.KeyCode)code, (char)(code == 33 ? '!' : 0), modifiers));
        Assert.Equal(call, engine.Calls[^1]);
    }

    [Theory]
    [InlineData("", null)]
    [InlineData("example.com/a", "LoadUrl http://example.com/a")]
    [InlineData("HTTPS://example.com/", "LoadUrl http://HTTPS://example.com/")]
    [InlineData("https://example.com/", "LoadUrl https://example.com/")]
    public void Addresses_without_a_web_scheme_get_one(string url, string? call)
    {
        backend.LoadURL(url, false);
        // An empty address must cause no LoadUrl call at all, in which case LastOrDefault gives
        // null.
        Assert.Equal(call, engine.Calls.LastOrDefault(c => c.StartsWith("LoadUrl", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_load_while_inactive_is_reported_once_when_enabled_again()
    {
        backend.Enabled = false;
        engine.Report("PageLoaded", "http://a/");
        engine.Report("PageLoaded", "http://b/");
        world.Step();
        // The disabled backend still gets reports: its wrapper keeps running.
        Assert.Empty(events);

        backend.Enabled = true;

        // No step lies between enabling and this check, so the setter itself raises the events.
        // Only the last of the two loads is kept.
        Assert.Equal(["LoadEnd 200 http://b/", "LocationComplete http://b/"], events);
    }

    [Fact]
    public void Scrolling_moves_by_the_current_position_minus_the_target()
    {
        // The engine is told a distance, not a position: 100 - 130 gives -30, so a target further
        // down is a negative amount.
        engine.ScrollY = 100;
        backend.SetYScroll(130);
        Assert.Equal("ScrollVertical -30", engine.Calls[^1]);
    }
}
