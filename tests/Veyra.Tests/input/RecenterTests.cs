/*
 * Checks how the rig starts, how recentering cancels the head's pose, and how the recenter
 * platform leads to it. Most pose tests set the head's local pose, trigger a recenter and then
 * look at the world rotation, which has to be the identity. The start-up tests call Init
 * themselves to compare the state around it. Small doubles stand in for the receiver of the view
 * transform and for the loading icon, so that a test decides when the icon is full.
 */
using System.Numerics;
using Stage.Collision;
using Stage.Core;
using Stage.Input;
using Stage.Mathematics;
using Veyra.Input;
using Veyra.Platform;

namespace Veyra.Tests.Input;

/// <summary>The rig's start-up and recentering: the head's pose becomes the view's origin.</summary>
public sealed class RecenterTests
{
    /// <summary>
    /// The angle is in degrees; the 0.01 leaves room for rounding in the rotation arithmetic.
    /// </summary>
    private static void AssertIdentity(Quaternion q, string what)
    {
        var angle = Rotation.Angle(Quaternion.Identity, q);
        Assert.True(angle < 0.01f, $"{what}: {angle}° from the identity");
    }

    /// <summary>
    /// The numbers are pitch, yaw and roll in degrees, and a positive pitch looks down.
    /// </summary>
    public static TheoryData<string, float, float, float> HeadPoses => new()
    {
        { "turned 90° right and tilted down 20°", 20, 90, 0 },
        { "turned 90° right and tilted up 20°", -20, 90, 0 },
        { "rolled 30° and turned left", 0, -45, 30 },
        { "pitched, turned and rolled", 35, 150, -25 },
    };

    [Theory]
    [MemberData(nameof(HeadPoses))]
    public void Recentering_leaves_the_head_looking_straight_ahead_without_pitch_or_roll(string name, float pitch, float yaw, float roll)
    {
        using var w = new InputTestWorld().WithRig();
        w.Head.LocalRotation = Rotation.Euler(pitch, yaw, roll);
        w.PlayerRoot.Get<PlayerRecenter>()!.Recenter();
        // The world rotation is checked, so the whole pose must be cancelled. Undoing just the yaw
        // of the first row would leave 20° of pitch and fail.
        AssertIdentity(w.Head.Rotation, name);
    }

    [Fact]
    public void A_head_under_an_offset_object_is_recentered_too()
    {
        using var w = new InputTestWorld().WithRig();
        var head = w.Head;
        var offset = new SceneObject("offset");
        offset.Transform.SetParent(head.Parent, worldPositionStays: false);
        // The extra 30° of yaw sits between the rig and the head. A recenter that used the head's
        // local rotation alone would leave it behind.
        offset.Transform.LocalRotation = Rotation.Euler(0, 30, 0);
        head.SetParent(offset.Transform, worldPositionStays: false);
        head.LocalRotation = Rotation.Euler(-20, 90, 0);
        w.PlayerRoot.Get<PlayerRecenter>()!.Recenter();
        AssertIdentity(head.Rotation, "nested head");
    }

    /// <summary>
    /// The rotation is recentered for every device here, the position just with a headset. An empty
    /// name and "None" in either spelling count as no headset.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("None", false)]
    [InlineData("NONE", false)]
    [InlineData("cardboard", true)]
    public void Recentering_moves_the_rig_only_with_a_headset(string device, bool moves)
    {
        using var w = new InputTestWorld(new DesktopPlatform(DeviceName: device)).WithRig();
        w.Head.LocalPosition = new Vector3(0.2f, 1.5f, 0.1f);
        w.Head.LocalRotation = Rotation.Euler(0, 90, 0);
        w.PlayerRoot.Get<PlayerRecenter>()!.Recenter();
        AssertIdentity(w.Head.Rotation, device);
        // With a headset the rig shifts until the head is at the world origin, so the root leaves
        // zero. Without one the root stays at zero and the head keeps its offset.
        Assert.Equal(moves, w.Head.Position.Length() < 1e-4f);
        Assert.Equal(!moves, w.PlayerRoot.Position == Vector3.Zero);
    }

    [Theory]
    [InlineData("keyboard Z", KeyCode.Z)]
    [InlineData("gamepad Y", KeyCode.JoystickButton3)]
    [InlineData("mouse middle button", KeyCode.Mouse2)]
    public void Recenter_keys_and_buttons_recenter_the_view(string name, KeyCode key)
    {
        using var w = new InputTestWorld().WithRig();
        w.Head.LocalRotation = Rotation.Euler(-20, 90, 0);
        w.Frame(s => s.Press(key));
        // The press alone must not recenter: the view is still far from the identity until the
        // release in the next frame.
        Assert.True(Rotation.Angle(Quaternion.Identity, w.Head.Rotation) > 10, $"{name}: not before the release");
        w.Frame(s => s.Release(key));
        AssertIdentity(w.Head.Rotation, name);
    }

    [Fact]
    public void Start_up_binds_the_rig_and_hands_the_head_to_the_pointer_ray_owner()
    {
        using var w = new InputTestWorld();
        // The receiver has to exist before Init, which hands it the head's transform. The rig is
        // instantiated from its template without WithRig, so that the state before Init can be
        // checked.
        var owner = new SceneObject("pointer").Add<RayOwner>();
        SceneObject.Instantiate(InputRig.Template);
        var recenter = SceneObject.FindWithTag(InputRig.PlayerTag)!.Get<PlayerRecenter>()!;
        Assert.Null(DozadOZPlayer.instance);                       // no rig before the session starts it
        recenter.Init();
        var player = DozadOZPlayer.instance!;
        Assert.Same(recenter, player.playerRecenter);
        Assert.Same(player.GetCenterEyeCamera()!.Object, recenter.centerCameraObject);
        Assert.Same(player.centerEyeCamera!.Transform, owner.View);
        Assert.Same(player.centerEyeCamera, Stage.Rendering.Camera.Main);
    }

    /// <summary>
    /// Keeps the transform it was last given, for the test to compare.
    /// </summary>
    private sealed class RayOwner : Behaviour, IViewTransformTarget
    {
        public Transform? View;
        public void SetViewTransform(Transform view) => View = view;
    }

    /// <summary>
    /// The match is case-sensitive: "oculus" gets the phone rig, as does an empty name. Each
    /// template names its object after the rig, so the name shows which one was spawned.
    /// </summary>
    [Theory]
    [InlineData("Oculus", "headset")]
    [InlineData("oculus", "phone")]
    [InlineData("", "phone")]
    public void The_vendor_rig_is_spawned_only_for_the_exact_name(string device, string rig)
    {
        using var w = new InputTestWorld(new DesktopPlatform(DeviceName: device));
        var o = new SceneObject("spawner");
        var spawner = o.Add<PlayerSpawner>();
        spawner.oculusPlayerTemplate = new ObjectTemplate("headset", (b, p) => b.Object("headset", p));
        spawner.phoneVrPlayerTemplate = new ObjectTemplate("phone", (b, p) => b.Object("phone", p));
        spawner.Init();
        Assert.Equal(rig, spawner.playerObject!.Name);
        Assert.Same(o.Transform, spawner.playerObject.Transform.Parent);
    }

    /// <summary>
    /// Stores the time and the callback without running it. The test calls Pending itself to play
    /// the moment when the icon is full.
    /// </summary>
    private sealed class HoldIcon : ILoadIcon
    {
        public Action? Pending;
        public float Time;
        public void Show(float time, Action callback) => (Time, Pending) = (time, callback);
    }

    [Fact]
    public void The_recenter_platform_shows_its_hint_while_looked_at_and_recenters_once_its_icon_has_filled()
    {
        using var w = new InputTestWorld().WithRig();
        var icon = new HoldIcon();
        var hint = new SceneObject("hint");
        var canvas = hint.Add<Stage.UI.Canvas>();
        var recenterCanvas = hint.Add<RecenterCanvas>();
        recenterCanvas.canvas = canvas;
        var anchor = new SceneObject("anchor");
        var floor = new SceneObject("platform");
        // The object is inactive while its components are added and their fields set, so the
        // platform first becomes active with its offset, icon, canvas and anchor in place.
        floor.SetActive(false);
        floor.Add<BoxCollider>().Size = new Vector3(2, 0.1f, 2);
        var platform = floor.Add<RecenterPlatform>();
        (platform.offset, platform.loadIcon, platform.recenterCanvas, platform.anchorTransform) = (new Vector3(0, -1.5f, 1.5f), icon, recenterCanvas, anchor.Transform);
        floor.SetActive(true);
        Assert.False(canvas.Enabled);

        // The offset is 1.5 m down and 1.5 m forward, which is 45° below the horizon, so this
        // pitch looks straight at the platform.
        w.Head.LocalRotation = Rotation.Euler(45, 0, 0);             // looking down at it
        w.World.Step();
        Assert.True(platform.bInFocus && canvas.Enabled);
        w.Head.LocalRotation = Quaternion.Identity;
        w.World.Step();
        Assert.False(platform.bInFocus || canvas.Enabled);
        Assert.Equal(Vector3.Zero, anchor.Transform.LocalPosition);

        // The added 90° of yaw gives the recenter at the end something to undo in both directions.
        w.Head.LocalRotation = Rotation.Euler(45, 90, 0);
        platform.OnRecenterClick();
        Assert.Equal(2, icon.Time);
        // The place is noted after the click. The head then moves 1 m, which must not pull the
        // platform along while the icon is pending.
        var placed = floor.Transform.Position;
        w.Head.LocalPosition = new Vector3(1, 0, 0);
        w.World.Step();
        Assert.Equal(placed, floor.Transform.Position);                 // frozen while the icon fills
        // Running the callback does the recenter and also ends the confirmation, so the flag is
        // off without another frame.
        icon.Pending!();
        AssertIdentity(w.Head.Rotation, "after the icon");
        Assert.False(platform.bCanvasShowed);
    }

    /// <summary>
    /// The icon's callback is not run here, so disabling alone has to clear the flag. The hint
    /// canvas and the anchor are left unset, and both the click and the disabling must work without
    /// them.
    /// </summary>
    [Fact]
    public void Disabling_the_platform_while_its_icon_fills_ends_the_confirmation()
    {
        using var w = new InputTestWorld().WithRig();
        var platform = new SceneObject("platform").Add<RecenterPlatform>();
        platform.loadIcon = new HoldIcon();
        platform.OnRecenterClick();
        Assert.True(platform.bCanvasShowed);
        platform.Enabled = false;
        Assert.False(platform.bCanvasShowed);
    }
}
