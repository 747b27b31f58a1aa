/*
 * Exercises the controller hints: which mode applies, which thumbstick hints are active, how
 * groups fade and how a hint's line is drawn. The constructor wires a model with a mode label, a
 * button group and a thumbstick group, activates it, opens the lobby and steps once, so tests
 * start there with the groups at alpha 0. Tests of the manager call Show and let world steps do
 * the fading, while tests of a single group call FadeStep themselves. ModeFor and FacesEyes are
 * static and are checked with tables of input.
 */
using System.Numerics;
using Stage.Core;
using Stage.Hosting;
using Stage.UI;
using Stage.UI.Typography;
using Veyra.Input;
using Veyra.Session;
using Veyra.UI.L10n;
using Veyra.UI.Tooltips;
using Room = Veyra.Session.Navigator.Room;

namespace Veyra.Tests.UI.Tooltips;

/// <summary>A simulated controller model with its hints, in English.</summary>
public sealed class TooltipsTests : IDisposable
{
    readonly World world = TestWorld.Create(new() { LogFile = "" });
    readonly TooltipManager manager;
    readonly TooltipGroup buttons, stick;
    readonly ThumbstickUI thumbstick;
    readonly Text modeText;
    readonly Navigator navigator = new SceneObject("navigator").Add<Navigator>();

    public TooltipsTests()
    {
        var l10n = new SceneObject("l10n");
        // The controller is kept inactive until its tables and device language are set, so it
        // starts with them.
        l10n.SetActive(false);
        var c = l10n.Add<LocalizationController>();
        // Texts are paired with keys by position, so the English items below must keep this order:
        // the third key, for the video mode, gives "Video".
        c.baseLocalization = new Localization { localeName = "keys", systemLanguage = SystemLanguage.Unknown, items = ["lang.name", "hotkeys.tip.mode", "hotkeys.tip.mode.video", "hotkeys.tip.mode.common"] };
        c.localizations = [new Localization { localeName = "en", systemLanguage = SystemLanguage.English, items = ["English", "Mode:", "Video", "Common"] }];
        c.deviceLanguage = () => SystemLanguage.English;
        l10n.SetActive(true);

        var model = new SceneObject("controller");
        // The model stays inactive until the manager has its references; activating it earlier
        // would start its components half wired.
        model.SetActive(false);
        var modeObject = SceneObject.CreateUI("mode");
        modeObject.Transform.SetParent(model.Transform);
        modeText = modeObject.Add<Text>();
        var modeTip = modeObject.Add<TooltipUI>();
        modeTip.textField = modeText;
        buttons = Group("buttons", model);
        var stickObject = new SceneObject("thumbstick");
        stickObject.Transform.SetParent(model.Transform);
        stickObject.Add<CanvasGroup>().Alpha = 0;
        stick = stickObject.Add<TooltipGroup>();
        thumbstick = stickObject.Add<ThumbstickUI>();
        thumbstick.uiCanvas = stickObject.Add<Canvas>();
        (thumbstick.verticalArrows, thumbstick.verticalScroll, thumbstick.volumeTooltip) = (Hint("v-arrows", stickObject), Hint("v-scroll", stickObject), Hint("volume", stickObject));
        (thumbstick.horizontalArrows, thumbstick.horizontalScroll, thumbstick.seekTooltip, thumbstick.cursorTooltip) =
            (Hint("h-arrows", stickObject), Hint("h-scroll", stickObject), Hint("seek", stickObject), Hint("cursor", stickObject));
        manager = model.Add<TooltipManager>();
        (manager.modeTooltip, manager.tooltips, manager.thumbstick) = (modeTip, buttons, thumbstick);
        model.SetActive(true);
        navigator.OpenLobby(0);
        world.Step();
    }

    public void Dispose()
    {
        // This flag is static and outlives the world, so a value left true would carry over into
        // the next test.
        EventVirtualKeyboard.isKeyboardVisible = false;
        world.Dispose();
    }

    static TooltipGroup Group(string name, SceneObject parent)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform);
        o.Add<CanvasGroup>().Alpha = 0;
        return o.Add<TooltipGroup>();
    }

    static SceneObject Hint(string name, SceneObject parent)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform);
        return o;
    }

    static float Alpha(TooltipGroup g) => g.Get<CanvasGroup>()!.Alpha;

    /// <summary>
    /// Looks at each hint's own active flag and lists names in this fixed order, hence
    /// "volume,seek" and never "seek,volume".
    /// </summary>
    string ActiveHints => string.Join(",", new[] { thumbstick.verticalArrows, thumbstick.verticalScroll, thumbstick.volumeTooltip,
        thumbstick.horizontalArrows, thumbstick.horizontalScroll, thumbstick.seekTooltip, thumbstick.cursorTooltip }
        .Where(o => o!.ActiveSelf).Select(o => o!.Name));

    /// <summary>
    /// The first row has keyboard and browser both true, and the keyboard wins; in the second,
    /// browser focus beats the theater. The live flag counts only in the theater: there it turns
    /// Video into Stream, while in the lobby the mode stays Common.
    /// </summary>
    [Theory]
    [InlineData(true, true, Room.Lobby, false, TooltipMode.TextEdit)]
    [InlineData(false, true, Room.Theater, false, TooltipMode.Browser)]
    [InlineData(false, false, Room.Theater, true, TooltipMode.Stream)]
    [InlineData(false, false, Room.LobbyAndTheater, false, TooltipMode.Video)]
    [InlineData(false, false, Room.Lobby, true, TooltipMode.Common)]
    public void The_mode_follows_keyboard_then_browser_focus_then_room(bool keyboard, bool browser, Room room, bool live, TooltipMode mode) =>
        Assert.Equal(mode, TooltipManager.ModeFor(keyboard, browser, room, live));

    [Fact]
    public void Shown_in_the_theater_they_fade_in_with_the_video_labels_and_hidden_they_fade_out()
    {
        navigator.OpenTheater();
        manager.Show(true);
        world.Step();
        Assert.Equal("Mode: Video", modeText.Value);
        Assert.Equal("volume,seek", ActiveHints);
        Assert.True(thumbstick.uiCanvas!.Enabled);

        int frames = 0;
        // The cap of 100 keeps a fade that never ends from hanging the test. Eight steps reach
        // about 0.4 in the halfway test below, so one step is about 0.05 and a whole fade about 20
        // frames.
        while (buttons.isFading && frames < 100) { world.Step(); frames++; }
        Assert.Equal((1f, 1f), (Alpha(buttons), Alpha(stick)));
        Assert.InRange(frames, 18, 21);

        manager.Show(false);
        world.Step();
        // The step before this loop matters: if isFading were still false here, the loop would end
        // at once with the group still visible.
        for (int i = 0; i < 100 && buttons.isFading; i++) world.Step();
        Assert.Equal(0f, Alpha(buttons));
        Assert.False(thumbstick.uiCanvas.Enabled);
    }

    [Fact]
    public void In_the_lobby_the_thumbstick_has_no_hints_and_its_canvas_stays_off_while_shown()
    {
        manager.Show(true);
        world.Step();
        Assert.Equal("Mode: Common", modeText.Value);
        Assert.Equal("", ActiveHints);
        // The manager is shown, but with no thumbstick hint active there is nothing to draw, so
        // the canvas must stay off.
        Assert.False(thumbstick.uiCanvas!.Enabled);
    }

    /// <summary>
    /// The starting alphas are chosen off the step grid. From 0.999 a full step would pass 1, and
    /// from 0.004 it would pass 0, so the last step has to be cut to land exactly on the target.
    /// </summary>
    [Theory]
    [InlineData(0.37f, true)]
    [InlineData(0.37f, false)]
    [InlineData(0.999f, true)]
    [InlineData(0.004f, false)]
    [InlineData(0.5f, false)]
    public void A_fade_ends_on_its_target_from_any_alpha_without_passing_it(float from, bool visible)
    {
        buttons.Get<CanvasGroup>()!.Alpha = from;
        buttons.Show(visible);
        float target = visible ? 1 : 0, last = from;
        for (int i = 0; i < 100 && buttons.isFading; i++)
        {
            buttons.FadeStep();
            float a = Alpha(buttons);
            // Each step may only move towards the target and must stay within 0 to 1; last carries
            // the previous alpha for that comparison.
            Assert.True(visible ? a >= last && a <= 1 : a <= last && a >= 0);
            last = a;
        }
        Assert.False(buttons.isFading);
        Assert.Equal(target, Alpha(buttons));
    }

    [Fact]
    public void A_group_hidden_halfway_through_its_fade_in_fades_back_from_the_alpha_it_reached()
    {
        buttons.Show(true);
        for (int i = 0; i < 8; i++) buttons.FadeStep();
        float reached = Alpha(buttons);
        Assert.InRange(reached, 0.35f, 0.45f);
        buttons.Show(false);
        buttons.FadeStep();
        // Reversing must continue from the alpha reached: from about 0.4 the next value is one
        // Step lower, not a jump to 1 or 0.
        Assert.Equal(reached - TooltipGroup.Step, Alpha(buttons), 4);
        for (int i = 0; i < 100 && buttons.isFading; i++) buttons.FadeStep();
        Assert.Equal(0f, Alpha(buttons));
    }

    /// <summary>
    /// Both vectors count. The first row passes; changing only the second vector, as in row two, or
    /// only the first, as in row three, makes it fail.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 0, 1, 0, true)]
    [InlineData(0, 0, 1, 0, 0, 1, false)]
    [InlineData(0, 1, 0, 0, 1, 0, false)]
    [InlineData(1, 0, 0, 1, 0, 0, false)]
    public void The_hints_show_only_while_the_controller_faces_the_eyes(float fx, float fy, float fz, float ux, float uy, float uz, bool faces) =>
        Assert.Equal(faces, TooltipManager.FacesEyes(Vector3.Normalize(new(fx, fy, fz)), Vector3.Normalize(new(ux, uy, uz))));

    [Fact]
    public void Missing_keys_are_reported_and_give_none()
    {
        Assert.Equal("hotkeys.tip.seekleft", TooltipTextKeys.Get(TooltipId.SeekLeft));
        // None has an empty key, whereas a mode value without an entry gives null, so callers have
        // to tell the two apart.
        Assert.Equal("", TooltipTextKeys.Get(TooltipId.None));
        Assert.Null(TooltipTextKeys.GetMode((TooltipMode)42));
    }

    [Fact]
    public void A_hint_line_is_drawn_from_the_target_edge_to_the_hint_and_fades_out_of_sight()
    {
        var target = SceneObject.CreateUI("button");
        target.RectTransform.SizeDelta = new Vector2(0.02f, 0.04f);
        var hint = new SceneObject("hint");
        hint.Transform.Position = new Vector3(0.1f, 0, 0);
        var line = hint.Add<TooltipLine>();
        line.targetTransform = target.Transform;
        line.Show(true);
        world.Step();
        var renderer = line.lineRenderer!;
        var mesh = renderer.Object.Get<Stage.Rendering.MeshFilter>()!.SharedMesh!;
        Assert.True(renderer.Enabled);
        var along = mesh.Vertices.Select(v => v.X).Order().ToArray();
        // The target is 0.02 wide and centred on the origin, so its edge lies at x = 0.01, and the
        // hint is at 0.1. Two vertices belong at each end; sorting makes their order in the mesh
        // irrelevant.
        Assert.Equal([0.01f, 0.01f, 0.1f, 0.1f], along, (a, b) => MathF.Abs(a - b) < 1e-4f);
        Assert.True(mesh.Vertices.All(v => MathF.Abs(v.Y) <= line.lineWidth / 2 + 1e-6f));

        for (int i = 0; i < 100 && line.alpha < 1; i++) world.Step();
        // Even at full line alpha the ends differ: 191 is about three quarters of 255 and 64 about
        // one quarter.
        Assert.Equal((191, 64), (mesh.Colors![0].A, mesh.Colors[2].A));

        line.Show(false);
        for (int i = 0; i < 100 && renderer.Enabled; i++) world.Step();
        Assert.Equal(0, line.alpha);
        Assert.False(renderer.Enabled);
        // The renderer has to go with its hint; the step gives the destruction time to take effect
        // before the check.
        SceneObject.Destroy(hint);
        world.Step();
        Assert.False(renderer.IsAlive());
    }
}
