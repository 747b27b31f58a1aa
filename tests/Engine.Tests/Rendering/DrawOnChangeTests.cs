/*
 * Finds out when World.Step draws, by making one change at a time in a small scene that has come
 * to rest. Scene builds the world and runs it until it is still; its Step then reports
 * Rendering.FrameDrawn for one frame. The actions in Changes must cause a drawn frame followed by
 * a still one, those in NoChanges must cause none. The other tests compare DrawnFrames before and
 * after, for a world that draws every frame and for a screen capture.
 */
using System.Collections;
using System.Numerics;
using Stage.Core;
using Stage.Hosting;
using Stage.Input;
using Stage.Mathematics;
using Stage.Rendering;
using Stage.UI;
using Stage.UI.Typography;

namespace Stage.Tests.Rendering;

/// <summary>A frame is drawn only when something visible changed since the last drawn one.</summary>
public class DrawOnChangeTests
{
    /// <summary>A small scene: a camera, a lit textured quad under a light, and a world canvas with a label.</summary>
    public sealed class Scene : IDisposable
    {
        /// <summary>
        /// Handed to the world as its input, so a test can press keys or move the mouse between two
        /// steps.
        /// </summary>
        public readonly ScriptedInput Input = new();
        public readonly World World;
        public readonly Camera Camera;
        public readonly MeshRenderer Quad;
        public readonly Material Material;
        public readonly Texture2D Texture = new(4, 4);
        public readonly Light Light;
        public readonly Text Label;
        public readonly SceneObject Hidden;

        public Scene(bool everyFrame = false)
        {
            // RenderHeadless makes the world go through drawing without a window; without it
            // nothing is drawn and the cases in Changes would fail.
            World = TestWorld.Create(new() { RenderHeadless = true, Input = Input, DrawEveryFrame = everyFrame });
            Camera = new SceneObject("camera") { Tag = "MainCamera" }.Add<Camera>();
            var quad = new SceneObject("quad");
            quad.Transform.Position = new Vector3(0, 0, 3);
            quad.Add<MeshFilter>().SharedMesh = Primitives.Quad();
            Material = new Material(BuiltinShaders.Lit) { MainTexture = Texture };
            Quad = quad.Add<MeshRenderer>();
            Quad.SharedMaterial = Material;
            Light = new SceneObject("light").Add<Light>();
            var canvas = SceneObject.CreateUI("canvas");
            canvas.RectTransform.SizeDelta = new Vector2(200, 100);
            // Canvas units are scaled by 0.01, so the 200 by 100 canvas measures 2 by 1 in the
            // world, one unit behind the quad.
            canvas.Transform.LocalScale = new Vector3(0.01f);
            canvas.Transform.Position = new Vector3(0, 0, 4);
            canvas.Add<Canvas>();
            Label = SceneObject.CreateUI("label", canvas.Transform).Add<Text>();
            Label.RectTransform.SizeDelta = new Vector2(200, 40);
            Label.Font = Font.CreateFixed("fixed", 0.5f);
            Label.Value = "still";
            // Something with no renderer of its own: moving it shows nothing new.
            Hidden = new SceneObject("empty");
            // Uses up the frames that are drawn because the scene is new. A test that adds objects
            // later has to step again before it measures.
            World.RunFrames(3);
        }

        /// <summary>Steps one frame; true when it was drawn.</summary>
        public bool Step()
        {
            World.Step();
            return World.Rendering.FrameDrawn;
        }

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// A change counts when it is made, not when its effect is seen: the mesh row assigns a copy of
    /// equal vertices, and the input rows count although nothing in the scene reacts. The video row
    /// uploads from a render hook, so that change appears only during the step that must draw it.
    /// </summary>
    public static TheoryData<string, Action<Scene>> Changes => new()
    {
        { "the view turns", s => s.Camera.Transform.Rotation = Rotation.Euler(0, 10, 0) },
        { "the view's lens widens", s => s.Camera.FieldOfView = 70 },
        { "a drawn object moves", s => s.Quad.Transform.Position = new Vector3(1, 0, 3) },
        { "a drawn object is hidden", s => s.Quad.Object.SetActive(false) },
        { "a new object is shown", s => { var o = new SceneObject("new"); o.Add<MeshFilter>().SharedMesh = Primitives.Quad(); o.Add<MeshRenderer>().SharedMaterial = s.Material; } },
        { "a material colour changes", s => s.Material.Color = Color.Red },
        { "a material keyword changes", s => s.Material.EnableKeyword("FLIP") },
        { "a texture's pixels are applied", s => { s.Texture.SetPixel(0, 0, new Color32(255, 0, 0, 255)); s.Texture.Apply(); } },
        { "a new video frame is uploaded", s => s.World.Rendering.EnqueueHook(() => s.Texture.Upload(new byte[4 * 4 * 4])) },
        { "a mesh is edited", s => s.Quad.Object.Get<MeshFilter>()!.SharedMesh!.Vertices = [.. s.Quad.Object.Get<MeshFilter>()!.SharedMesh!.Vertices] },
        { "a light dims", s => s.Light.Intensity = 0.5f },
        { "the ambient light changes", s => s.World.Rendering.AmbientLight = Color.White },
        { "a label's text changes", s => s.Label.Value = "changed" },
        { "a label's colour changes", s => s.Label.Color = Color.Red },
        { "a key is pressed", s => s.Input.Press(KeyCode.A) },
        { "the mouse moves", s => s.Input.MoveMouse(new Vector2(10, 20)) },
        { "text is typed", s => s.Input.Type("x") },
        { "the window is resized", s => s.World.Rendering.Width = 800 },
        { "the window is restored", s => { s.World.Pause(true); s.World.Pause(false); } },
        { "a change is marked", s => s.World.Rendering.MarkChanged() },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_frame_is_drawn_after_a_visible_change_and_the_next_still_one_is_not(string change, Action<Scene> make)
    {
        using var s = new Scene();
        // Proves the scene is at rest, so that the frame drawn below can only come from the
        // change.
        Assert.False(s.Step(), "a still frame before the change");
        // Read before the change, because a different count afterwards is the only sign that this
        // change redrew the canvas and that a second drawn frame is due.
        var canvasDrawn = s.Label.Canvas!.RebuildCount;

        make(s);

        Assert.True(s.Step(), change);
        // A world canvas drawn again is shown once more when it has settled, with its mipmaps built.
        if (s.Label.Canvas.RebuildCount != canvasDrawn) Assert.True(s.Step(), $"the settled canvas after: {change}");
        // A change must not keep the world drawing: after one frame, or two with a redrawn canvas,
        // it is still again.
        Assert.False(s.Step(), $"the still frame after: {change}");
    }

    /// <summary>
    /// Setters given the value they already hold must not mark a change. In the last row the action
    /// itself steps the frame of the key press, so the test measures only a frame in which the key
    /// stays down.
    /// </summary>
    public static TheoryData<string, Action<Scene>> NoChanges => new()
    {
        { "a pose set to the one it has", s => s.Quad.Transform.Position = s.Quad.Transform.Position },
        { "a material value set to the one it has", s => { s.Material.Color = s.Material.Color; s.Material.MainTexture = s.Texture; } },
        { "an object without a renderer moves", s => s.Hidden.Transform.Position = new Vector3(5, 5, 5) },
        { "a render hook that uploads nothing", s => s.World.Rendering.EnqueueHook(() => { }) },
        { "a label set to its own text", s => s.Label.Value = "still" },
        { "a key held on", s => { s.Input.Press(KeyCode.A); s.Step(); } },
    };

    [Theory]
    [MemberData(nameof(NoChanges))]
    public void Nothing_is_drawn_when_nothing_visible_changed(string what, Action<Scene> make)
    {
        using var s = new Scene();
        make(s);
        Assert.False(s.Step(), what);
    }

    [Fact]
    public void The_world_steps_every_frame_while_nothing_is_drawn_and_a_headset_draws_every_frame()
    {
        using var still = new Scene();
        // Ten steps must raise FrameCount by 10 and DrawnFrames by 0; the world with
        // DrawEveryFrame, just as still, must raise DrawnFrames by 10.
        var (frames, drawn) = (still.World.Clock.FrameCount, still.World.Rendering.DrawnFrames);
        still.World.RunFrames(10);
        Assert.Equal((frames + 10, drawn), (still.World.Clock.FrameCount, still.World.Rendering.DrawnFrames));

        using var headset = new Scene(everyFrame: true);
        drawn = headset.World.Rendering.DrawnFrames;
        headset.World.RunFrames(10);
        Assert.Equal(drawn + 10, headset.World.Rendering.DrawnFrames);
    }

    private sealed class Capturer : Behaviour
    {
        /// <summary>
        /// Stays null if the routine never gets past its wait, and Assert.True fails on null as it
        /// does on false.
        /// </summary>
        public bool? DrawnWhenCaptured;

        /// <summary>
        /// Resumes after the frame would have been left undrawn, asks for the capture, and reads
        /// FrameDrawn at once, still within the same frame.
        /// </summary>
        public IEnumerator CaptureAtTheEnd()
        {
            yield return Wait.EndOfFrame;
            ScreenCapture.CaptureScreen();
            DrawnWhenCaptured = World.Current!.Rendering.FrameDrawn;
        }
    }

    [Fact]
    public void A_capture_at_the_end_of_a_still_frame_draws_that_frame()
    {
        using var s = new Scene();
        var capturer = new SceneObject("capturer").Add<Capturer>();
        // Takes in the new object before the count is read, so that the one extra drawn frame can
        // be put down to the capture.
        s.Step();
        var drawn = s.World.Rendering.DrawnFrames;
        capturer.StartRoutine(capturer.CaptureAtTheEnd());

        s.World.Step();

        Assert.True(capturer.DrawnWhenCaptured);
        Assert.Equal(drawn + 1, s.World.Rendering.DrawnFrames);
    }
}
