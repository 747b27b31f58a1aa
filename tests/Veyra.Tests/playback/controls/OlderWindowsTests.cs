using System.Numerics;
using Stage.Core;
using Stage.Hosting;
using Stage.Input;
using Stage.Rendering;
using Stage.UI.Typography;
using Stage.UI.Widgets;
using Veyra.Input;
using Veyra.Playback.Cinema;
using Veyra.Playback.Controls;
using Veyra.Playback.Controls.Quality;
using Veyra.Playback.Display;
using Veyra.Tests.Playback.Cinema;
using Veyra.UI.Widgets;

namespace Veyra.Tests.Playback.Controls;

/// <summary>The toggle-based windows of the older panel layout on a theater with scripted backends.</summary>
public sealed class OlderWindowsTests : IDisposable
{
    readonly ControlsRig rig = new();
    Theater Theater => rig.Theater.Theater;

    public void Dispose() => rig.Dispose();

    static Toggle[] Toggles(int n, ToggleGroup? group = null) => Enumerable.Range(0, n).Select(i =>
    {
        var t = SceneObject.CreateUI($"toggle {i}").Add<Toggle>();
        t.Group = group;
        return t;
    }).ToArray();

    static ToggleGroup Group(bool allowSwitchOff = false)
    {
        var g = new SceneObject("group").Add<ToggleGroup>();
        g.AllowSwitchOff = allowSwitchOff;
        return g;
    }

    (PlayerSettingsUIWindow Window, SceneObject VRPanel) Settings()
    {
        var o = SceneObject.CreateUI("older settings");
        o.SetActive(false);
        var w = o.Add<PlayerSettingsUIWindow>();
        var vr = new SceneObject("vr settings");
        vr.SetActive(false);
        w.theater = Theater;
        w.vrPanelObject = vr;
        w.togglesPacking = Toggles(Enum.GetValues<StereoPacking>().Length, Group());
        w.togglesScreenType = Toggles(7, Group());
        var stereo = Group();
        (w.toggleStereoOn, w.toggleStereoOff) = (Toggles(1, stereo)[0], Toggles(1, stereo)[0]);
        for (int i = 0; i < w.togglesPacking.Length; i++) { int v = i; w.togglesPacking[i].OnValueChanged.AddListener(_ => w.OnPackingToggle(v)); }
        for (int i = 0; i < w.togglesScreenType.Length; i++) { int v = i; w.togglesScreenType[i].OnValueChanged.AddListener(on => { if (on) w.OnScreenToggle(v); }); }
        w.toggleStereoOn.OnValueChanged.AddListener(w.OnStereoToggle);
        rig.Theater.Step();
        return (w, vr);
    }

    static int On(Toggle[] toggles) => Array.FindIndex(toggles, t => t.IsOn);

    [Fact]
    public void The_older_settings_window_marks_the_theater_state_without_calling_back_and_its_toggles_switch_the_theater()
    {
        rig.Play(TheaterRig.Record(("https://cdn.test/a.mp4", "1")));
        Theater.SetScreenType(DisplayType.D180);
        Theater.SetStereo(true);
        Theater.SetStereoPacking(StereoPacking.TopBottom);
        var (w, vr) = Settings();
        var journal = rig.Theater.Journal.Count;

        w.Show();
        Assert.True(vr.ActiveSelf && w.Object.ActiveSelf);
        Assert.Equal(Theater.PlayMode.VRMode, Theater.currentMode);
        Assert.Equal(((int)StereoPacking.TopBottom, (int)DisplayType.D180, true, false),
            (On(w.togglesPacking), On(w.togglesScreenType), w.toggleStereoOn!.IsOn, w.toggleStereoOff!.IsOn));
        Assert.Equal(journal, rig.Theater.Journal.Count);

        w.togglesPacking[(int)StereoPacking.LeftRight].IsOn = true;
        w.togglesScreenType[(int)DisplayType.Flat].IsOn = true;
        Assert.Equal((StereoPacking.LeftRight, DisplayType.Flat), (Theater.GetStereoPacking(), Theater.GetScreenType()));

        w.toggleStereoOn.IsOn = false;
        w.toggleStereoOff.IsOn = true;
        Assert.False(Theater.GetStereo());
    }

    [Theory]
    [InlineData(true, (int)StereoPacking.LeftRight, StereoPacking.LeftRight)]
    [InlineData(false, (int)StereoPacking.LeftRight, StereoPacking.TopBottom)]
    [InlineData(true, 99, StereoPacking.TopBottom)]
    public void A_packing_toggle_switches_only_when_it_is_on(bool on, int value, StereoPacking expected)
    {
        rig.Play(TheaterRig.Record(("https://cdn.test/a.mp4", "1")));
        Theater.SetStereoPacking(StereoPacking.TopBottom);
        var (w, _) = Settings();
        w.togglesPacking = Toggles(w.togglesPacking.Length);
        w.togglesPacking[(int)StereoPacking.LeftRight].SetIsOnWithoutNotify(on);
        w.OnPackingToggle(value);
        Assert.Equal(expected, Theater.GetStereoPacking());
    }

    QualityListItemController Row(ToggleGroup group, List<uint> picked)
    {
        var o = SceneObject.CreateUI("row");
        o.SetActive(false);
        var row = o.Add<QualityListItemController>();
        row.titleText = SceneObject.CreateUI("title", o.Transform).Add<Text>();
        row.qualityText = SceneObject.CreateUI("quality", o.Transform).Add<Text>();
        row.toggle = SceneObject.CreateUI("toggle", o.Transform).Add<Toggle>();
        row.group = group;
        o.SetActive(true);
        row.OnItemToggle += r => picked.Add(r._id);
        return row;
    }

    [Theory]
    [InlineData(false, true, new uint[] { 4 })]
    [InlineData(false, false, new uint[0])]
    [InlineData(true, false, new uint[0])]
    [InlineData(true, true, new uint[0])]
    public void An_older_quality_row_reports_itself_only_when_switched_on(bool initially, bool to, uint[] reported)
    {
        var picked = new List<uint>();
        var row = Row(Group(allowSwitchOff: true), picked);
        row.Set(4, "1080p", "HD", initially);
        Assert.Equal(("1080p", "1080p", "HD", "HD", initially), (row.titleText!.Value, row._title, row.qualityText!.Value, row._quality, row.toggle!.IsOn));
        picked.Clear();
        row.SetSelected(to);
        Assert.Equal(reported, picked);
    }

    [Fact]
    public void Older_quality_rows_in_one_group_keep_one_on_and_a_destroyed_row_reports_no_more()
    {
        var picked = new List<uint>();
        var group = Group();
        var rows = new[] { Row(group, picked), Row(group, picked) };
        rows[0].Set(0, "720p", "", true);
        rows[1].Set(1, "1080p", "HD", false);
        rows[1].SetSelected(true);
        Assert.Equal([0u, 1u], picked);
        Assert.False(rows[0].toggle!.IsOn);

        var toggle = rows[1].toggle!;
        SceneObject.Destroy(rows[1].Object);
        rig.Theater.Step();
        rows[0].SetSelected(true);
        toggle.IsOn = true;
        Assert.Equal([0u, 1u, 0u], picked);
    }
}

/// <summary>The zoom and tilt arc panel in a world with a main camera and a scripted mouse.</summary>
public sealed class SetZoomPanelTests : IDisposable
{
    readonly TempFolder dataDir = new();
    readonly ScriptedInput input = new();
    readonly World world;
    readonly SetZoomPanel panel;
    readonly DisplayZoom zoom;
    readonly DisplayTilt tilt;
    readonly List<string> calls = [];

    public SetZoomPanelTests()
    {
        world = TestWorld.Create(new() { LogFile = "", DataPath = dataDir.Path, Input = input, Width = 800, Height = 600 });
        var camera = new SceneObject("camera") { Tag = "MainCamera" };
        camera.Add<Camera>();
        var screen = new SceneObject("screen");
        zoom = screen.Add<DisplayZoom>();
        tilt = screen.Add<DisplayTilt>();
        zoom.OnValueChanged += v => calls.Add($"zoom {v}");
        tilt.OnValueChanged += v => calls.Add($"tilt {v}");
        var o = SceneObject.CreateUI("zoom panel");
        o.SetActive(false);
        o.Transform.Position = new Vector3(0, 0, 2);
        panel = o.Add<SetZoomPanel>();
        (panel.zoom, panel.tilt, panel.leftScroll, panel.rightScroll) = (zoom, tilt, Arc("left", o), Arc("right", o));
        o.SetActive(true);
        world.RunFrames(2);
    }

    static ArcScroll Arc(string name, SceneObject parent)
    {
        var root = SceneObject.CreateUI(name, parent.Transform);
        var area = SceneObject.CreateUI("area", root.Transform).RectTransform;
        area.SizeDelta = new Vector2(1, 1.3f);
        var arc = root.Add<ArcScroll>();
        arc.hoverArea = area;
        return arc;
    }

    public void Dispose()
    {
        world.Dispose();
        dataDir.Dispose();
    }

    [Fact]
    public void Without_a_gaze_pointer_the_scrollers_follow_the_mouse_at_the_panel_depth()
    {
        var target = new Vector3(0.3f, -0.4f, 2);
        var s = Camera.Main!.WorldToScreenPoint(target);
        input.MoveMouse(new Vector2(s.X, s.Y));
        world.RunFrames(1);
        foreach (var arc in new[] { panel.leftScroll!, panel.rightScroll! })
            Assert.True(Vector3.Distance(target, arc.pos) < 1e-3f, $"{arc.Object.Name} at {arc.pos}");
    }

    [Fact]
    public void A_gaze_pointer_drives_both_scrollers()
    {
        var gaze = new SceneObject("gaze");
        gaze.Transform.Position = new Vector3(0, 0.25f, 1);
        panel.pointer = gaze.Add<GazePointer>();
        world.RunFrames(1);
        Assert.Equal((gaze.Transform.Position, gaze.Transform.Position), (panel.leftScroll!.pos, panel.rightScroll!.pos));
    }

    [Fact]
    public void The_right_scroller_zooms_and_the_left_tilts_with_the_callback_and_a_destroyed_panel_lets_go()
    {
        panel.pointer = null;
        var top = Camera.Main!.WorldToScreenPoint(new Vector3(0, 0.65f, 2));
        input.MoveMouse(new Vector2(top.X, top.Y));
        world.RunFrames(1);
        panel.rightScroll!.OnPointerClick(new(null!));
        panel.leftScroll!.OnPointerClick(new(null!));
        Assert.Equal(["zoom 1", "tilt 1"], calls);

        var (right, left) = (panel.rightScroll, panel.leftScroll);
        SceneObject.Destroy(panel.Object);
        world.RunFrames(1);
        right.OnPointerClick(new(null!));
        left.OnPointerClick(new(null!));
        Assert.Equal(2, calls.Count);
    }
}
