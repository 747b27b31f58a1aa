using System.Text.RegularExpressions;
using Stage.Core;
using Stage.Hosting;
using Stage.Services;
using TestSupport;
using Veyra.Session;

namespace Veyra.Tests.Session;

public class UserPreferencesTests
{
    private static UserPreferences Make(float sceneDelay = 2.5f)
    {
        var prefs = new SceneObject("Prefs").Add<UserPreferences>();
        prefs.userData.selectionDelay = sceneDelay;
        return prefs;
    }

    [Fact]
    public void A_fresh_store_gets_all_keys_with_a_guid_id_and_one_change_event()
    {
        using var world = TestWorld.Create();
        using var log = new LogCapture();
        var prefs = Make(sceneDelay: 2.5f);
        var changes = 0;
        prefs.OnChange += () => changes++;

        prefs.Init();
        prefs.Init();

        Assert.Equal(1, changes);
        Assert.True(prefs.isFirstRun);
        Assert.Contains("UserPreferences : this is first run!", log.Of(LogType.Log));
        Assert.Equal("user", Prefs.GetString("name"));
        Assert.Matches(new Regex("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$"), Prefs.GetString("id"));
        Assert.Equal(prefs.GetUserId(), Prefs.GetString("id"));
        Assert.Equal(0, Prefs.GetInt("gaze", -1));
        Assert.Equal(2.5f, Prefs.GetFloat("delay"));
        Assert.Equal(2, Prefs.GetInt("minStartTimeStep"));
        Assert.Equal(180, Prefs.GetInt("minDuration"));
        Assert.Equal(1, Prefs.GetInt("showContinueFromWarning"));
    }

    [Theory]
    [InlineData("id only: the defaults", null, null, false, 2f)]
    [InlineData("gaze holds 2: off", 2, null, false, 2f)]
    [InlineData("gaze holds 1: on", 1, 1.5f, true, 1.5f)]
    public void A_stored_id_loads_the_store_with_defaults_for_missing_keys(string name, int? gaze, float? delay, bool useGaze, float expectedDelay)
    {
        _ = name;
        using var world = TestWorld.Create();
        Prefs.SetString("id", "a-stored-id");
        if (gaze is { } g) Prefs.SetInt("gaze", g);
        if (delay is { } d) Prefs.SetFloat("delay", d);
        var prefs = Make();

        prefs.Init();

        Assert.False(prefs.isFirstRun);
        Assert.Equal("a-stored-id", prefs.GetUserId());
        Assert.Equal(useGaze, prefs.IsViewSelectionUsed());
        Assert.Equal(expectedDelay, prefs.GetSelectionDelay());
        Assert.Equal(180, prefs.GetMinDuration());
        Assert.True(prefs.GetShowContinueFromWarning());
        Assert.False(Prefs.HasKey("name"));
    }

    [Fact]
    public void The_delay_before_any_loading_is_the_scenes()
    {
        using var world = TestWorld.Create();
        Prefs.SetString("id", "x");
        Prefs.SetFloat("delay", 1.5f);

        Assert.Equal(2.5f, Make(sceneDelay: 2.5f).GetSelectionDelay());
    }

    [Fact]
    public void Switching_gaze_tells_listeners_and_stores_it()
    {
        using var world = TestWorld.Create();
        var prefs = Make();
        prefs.Init();
        var changes = 0;
        prefs.OnChange += () => changes++;

        prefs.SetViewSelectionUse(true);
        prefs.SetSelectionDelay(1.5f);

        Assert.Equal(2, changes);
        Assert.Equal(1, Prefs.GetInt("gaze"));
        Assert.Equal(1.5f, Prefs.GetFloat("delay"));
    }

    [Fact]
    public void A_stored_id_that_is_not_a_text_is_replaced_by_a_new_one_and_the_rest_loads()
    {
        using var world = TestWorld.Create();
        Prefs.SetInt("id", 12345);
        Prefs.SetInt("gaze", 1);
        var prefs = Make();

        prefs.Init();

        Assert.False(prefs.isFirstRun);
        Assert.True(prefs.IsViewSelectionUsed());
        Assert.True(Guid.TryParse(prefs.GetUserId(), out _), $"id '{prefs.GetUserId()}'");
        Assert.Equal(prefs.GetUserId(), Prefs.GetString("id"));
    }
}
