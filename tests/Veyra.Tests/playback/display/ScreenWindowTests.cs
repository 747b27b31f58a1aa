/*
 * Draws generated cards on the room screen in a real window and compares the rendered pixels with
 * the card's known colours. A test builds a rig, makes a card, passes it through Show to set up
 * the display, and calls Frame to render one step and read the picture back. Single points are
 * then found by projecting a world position through the camera, or the centre pixel is read after
 * turning the camera. The classes in this window collection share one fixture, and xUnit does not
 * run tests of one collection in parallel.
 */
using System.Numerics;
using Stage.Mathematics;
using Stage.Rendering;
using Veyra.Playback.Display;
using Veyra.Tests.Fixtures;
using static Veyra.Tests.Playback.Display.TestCards;

namespace Veyra.Tests.Playback.Display;

/// <summary>The room screen drawn in the window: which eye shows for each packing, and nothing mirrored.</summary>
[Collection(WindowCollection.Name), Trait(WindowCollection.Lane, WindowCollection.Name)]
public class ScreenWindowTests(WindowFixture window)
{
    /// <summary>
    /// The rig takes the fixture's size so that pixel positions computed from the window constants
    /// match the grabbed picture.
    /// </summary>
    private static ScreenRig NewRig() => new(new RaylibBackend(), WindowFixture.Width, WindowFixture.Height);

    private static Texture2D Frame(ScreenRig rig)
    {
        // The grabber is added on the first call and reused later, so a test may take several
        // frames from one rig.
        var grabber = rig.Camera.Get<ScreenGrabber>() ?? rig.Camera.Add<ScreenGrabber>();
        // The grab has to be requested before the step, because the shot is taken while that step
        // renders; Shot is only read afterwards.
        grabber.Grab();
        rig.World.Step();
        return grabber.Shot!;
    }

    /// <summary>Applies a video's display settings in the theater's order and shows the texture.</summary>
    private static void Show(ScreenRig rig, DisplayType type, StereoPacking packing, bool stereo, Texture texture, Projection? projection = null)
    {
        var c = rig.Controller;
        c.SetupStereo(packing, stereo);
        c.SetDisplayType(type);
        c.SetupStereo(packing, stereo);
        // With no projection the call is skipped, which leaves what the display type has set up.
        if (projection is { } p) c.SetProjection(p);
        // The size passed is that of the whole packed texture, not of one eye; the controller
        // works out the eye's shape from the packing given earlier.
        c.SetAspectRatio(texture.Width, texture.Height);
        c.SetDisplayTexture(texture);
        c.ShowDisplay();
    }

    /// <summary>
    /// Each channel is compared on its own. Any two of the card colours differ by at least 180 in
    /// some channel, as blue and green do, so with a tolerance of 40 a pixel cannot pass for two of
    /// them.
    /// </summary>
    private static void AssertNear(Color32 expected, Color32 actual, string where, int tolerance = 40)
    {
        var ok = Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance;
        Assert.True(ok, $"{where}: expected about {expected}, got {actual}");
    }

    /// <summary>
    /// Projects a world point to the screen and reads the pixel there. The point must lie in front
    /// of the camera and inside the shot, otherwise the test fails here with the position instead
    /// of reading a pixel that means nothing.
    /// </summary>
    private static Color32 PixelAt(ScreenRig rig, Texture2D shot, Vector3 world)
    {
        var p = rig.Camera.Get<Camera>()!.WorldToScreenPoint(world);
        Assert.True(p.Z > 0 && p.X >= 0 && p.X < shot.Width && p.Y >= 0 && p.Y < shot.Height, $"{world} is in view ({p})");
        return shot.GetPixel((int)p.X, (int)p.Y);
    }

    /// <summary>
    /// The last argument picks how the texture gets its pixels: false uses the card as drawn, with
    /// rows from the bottom up, and true uploads the same picture as top-down rows. Both must look
    /// the same on the screen, so a missing or doubled flip shows up in the probes.
    /// </summary>
    [Theory]
    [InlineData(DisplayType.Flat, "LR", false)]
    [InlineData(DisplayType.Flat, "TB", false)]
    [InlineData(DisplayType.Curved, "LR", false)]
    [InlineData(DisplayType.Curved, "TB", false)]
    [InlineData(DisplayType.Flat, "TB", true)]
    [InlineData(DisplayType.Curved, "LR", true)]
    public void Flat_and_curved_screens_show_the_left_eye_upright(DisplayType type, string packing, bool uploadedTopDown)
    {
        using var rig = NewRig();
        var card = Card(packing, 128, 128, LetterL, LetterR);
        Texture texture = card;
        if (uploadedTopDown)
        {
            var frame = new Texture2D(card.Width, card.Height);
            var rows = TopDownRows(card);
            // The upload is queued instead of run here, so the new texture has no card pixels
            // until the hooks run; the step inside Frame gives them that chance before the shot is
            // read.
            RenderHooks.Enqueue(() => frame.Upload(rows, topDown: true));
            texture = frame;
        }
        Show(rig, type, packing == "LR" ? StereoPacking.LeftRight : StereoPacking.TopBottom, stereo: true, texture);

        var shot = Frame(rig);

        var generator = rig.Controller.curvedMeshGenerator!;
        // A side-by-side card is 256 by 128 and a top-bottom one 128 by 256, yet one eye's picture
        // is 128 by 128. Equal sides therefore prove that the packed axis was halved.
        Assert.Equal(generator.width, generator.height, 3);             // one eye's square picture
        // The probes are points in one eye's picture, turned into world positions by the mesh
        // generator, so the same list works on flat and curved screens. The points without ink are
        // where a mirrored L would be white.
        foreach (var (x, y, what, ink) in LetterProbes)
            AssertNear(ink ? White : Red, PixelAt(rig, shot, generator.GetWorlPosition(new Vector2(x, y))), what);
        // Reads the constructor parameter, which C# would otherwise warn about as unread; the
        // parameter itself is needed so that xUnit supplies the window.
        _ = window;
    }

    /// <summary>
    /// A side-by-side card is shown with packing off, so both halves must appear next to each other
    /// and the screen must be twice as wide as high (256 by 128).
    /// </summary>
    [Fact]
    public void A_mono_screen_shows_the_whole_frame()
    {
        using var rig = NewRig();
        var card = Card("LR", 128, 128, LetterL, LetterR);
        Show(rig, DisplayType.Flat, StereoPacking.None, stereo: false, card);

        var shot = Frame(rig);

        var generator = rig.Controller.curvedMeshGenerator!;
        Assert.Equal(2 * generator.height, generator.width, 3);
        AssertNear(Red, PixelAt(rig, shot, generator.GetWorlPosition(new Vector2(0.25f, 0.5f))), "left half");
        // Halving x maps the left eye's point into the whole frame: 0.27 becomes 0.135, which is
        // still inside the L's upright.
        AssertNear(White, PixelAt(rig, shot, generator.GetWorlPosition(new Vector2(0.27f / 2, 0.6f))), "the L's upright");
        AssertNear(Blue, PixelAt(rig, shot, generator.GetWorlPosition(new Vector2(0.75f, 0.4f))), "right half");
    }

    /// <summary>
    /// The columns are name, display type, packing, stereo flag, camera yaw, camera pitch and the
    /// colour expected at the centre of the view. A negative pitch looks up: -70 is 70 degrees of
    /// latitude, past the 54 degrees where the card turns white. With stereo off, a packed 360 card
    /// still shows its left picture, while the fisheye mesh shows the second one, which is magenta
    /// because no right-eye picture is given.
    /// </summary>
    public static TheoryData<string, DisplayType, string, bool, float, float, string> SphereCases => new()
    {
        { "360 mono, front", DisplayType.D360, "", false, 0, 0, "red" },
        { "360 mono, right", DisplayType.D360, "", false, 90, 0, "green" },
        { "360 mono, left", DisplayType.D360, "", false, -90, 0, "yellow" },
        { "360 mono, behind", DisplayType.D360, "", false, 180, 0, "blue" },
        { "360 mono, up", DisplayType.D360, "", false, 0, -70, "white" },
        { "360 side by side, front", DisplayType.D360, "LR", true, 0, 0, "red" },
        { "360 side by side, right", DisplayType.D360, "LR", true, 90, 0, "green" },
        { "360 top-bottom, front", DisplayType.D360, "TB", true, 0, 0, "red" },
        { "360 top-bottom, up", DisplayType.D360, "TB", true, 0, -70, "white" },
        { "360 top-bottom, stereo off", DisplayType.D360, "TB", false, -90, 0, "yellow" },
        { "180 side by side, front", DisplayType.D180, "LR", true, 0, 0, "red" },
        { "180 side by side, right", DisplayType.D180, "LR", true, 70, 0, "green" },
        { "180 side by side, left", DisplayType.D180, "LR", true, -70, 0, "yellow" },
        { "180 mono, up", DisplayType.D180, "", false, 0, -70, "white" },
        { "180 mono, behind is empty", DisplayType.D180, "", false, 180, 0, "black" },
        { "sphere mesh, front", DisplayType.Sphere, "", false, 0, 0, "red" },
        { "sphere mesh, right", DisplayType.Sphere, "", false, 90, 0, "green" },
        { "sphere mesh, up", DisplayType.Sphere, "", false, 0, -70, "white" },
        { "sphere mesh top-bottom, left", DisplayType.Sphere, "TB", true, -90, 0, "yellow" },
        { "fisheye mesh, centre", DisplayType.Fisheye, "", false, 0, 0, "red" },
        { "fisheye mesh, right", DisplayType.Fisheye, "", false, 60, 0, "green" },
        { "fisheye mesh, left", DisplayType.Fisheye, "", false, -60, 0, "yellow" },
        { "fisheye mesh, up", DisplayType.Fisheye, "", false, 0, -60, "white" },
        { "fisheye mesh, down", DisplayType.Fisheye, "", false, 0, 60, "blue" },
        { "fisheye side by side, stereo on: the first eye", DisplayType.Fisheye, "LR", true, 60, 0, "green" },
        { "fisheye side by side, stereo off: the second eye", DisplayType.Fisheye, "LR", false, 0, 0, "magenta" },
        { "fisheye top-bottom, stereo on", DisplayType.Fisheye, "TB", true, 0, -60, "white" },
    };

    [Theory]
    [MemberData(nameof(SphereCases))]
    public void Screens_around_the_viewer_show_front_ahead_and_nothing_mirrored(string name, DisplayType type, string packing, bool stereo, float yaw, float pitch, string colour)
    {
        using var rig = NewRig();
        // The picture must span the same angle as the screen. At yaw 70 on a 180-degree card the
        // view hits x = 0.5 + 70/180, about 0.89, which is longitude 70 and so green.
        var (picture, width, height) = type switch
        {
            DisplayType.D180 => (Directions(180), 128, 128),
            DisplayType.Fisheye => ((Func<float, float, Color32>)FisheyeCircle, 128, 128),
            _ => (Directions(360), 256, 128),
        };
        var card = Card(packing, width, height, picture);
        // Only the two mesh types are given explicit angles; for the others null makes Show leave
        // the projection alone.
        Projection? projection = type switch
        {
            DisplayType.Sphere => new Projection { HFov = 360, VFov = 180 },
            DisplayType.Fisheye => new Projection { HFov = 180, VFov = 180 },
            _ => null,
        };
        Show(rig, type, packing switch { "LR" => StereoPacking.LeftRight, "TB" => StereoPacking.TopBottom, _ => StereoPacking.None }, stereo, card, projection);
        // The camera turns while the screen stays, so the centre pixel shows what lies in the
        // direction of the case.
        rig.Camera.Transform.Rotation = Stage.Mathematics.Rotation.Euler(pitch, yaw, 0);

        var shot = Frame(rig);

        var expected = colour switch
        {
            "red" => Red, "green" => Green, "yellow" => Yellow, "blue" => Blue, "white" => White, "magenta" => Magenta, _ => Black,
        };
        AssertNear(expected, shot.GetPixel(shot.Width / 2, shot.Height / 2), name);
    }

    /// <summary>
    /// The columns are name, display type, packing, stereo flag, blend amount and expected colour.
    /// At the centre the letter cards are plain red for the left eye and plain blue for the right,
    /// so the colour alone tells which half was sampled.
    /// </summary>
    public static TheoryData<string, DisplayType, string, bool, float, string> SecondEyeCases => new()
    {
        { "side by side: its own right half", DisplayType.Flat, "LR", true, 0, "blue" },
        { "top-bottom: its own lower half", DisplayType.Curved, "TB", true, 0, "blue" },
        { "stereo off: the left picture", DisplayType.Flat, "LR", false, 0, "red" },
        { "fully blended: the left picture", DisplayType.Flat, "LR", true, 1, "red" },
        { "half blended: both mixed", DisplayType.Flat, "TB", true, 0.5f, "purple" },
        { "fisheye side by side: its own half", DisplayType.Fisheye, "LR", true, 0, "magenta" },
        { "fisheye blended: the left picture", DisplayType.Fisheye, "LR", true, 1, "red" },
    };

    /// <summary>The eye selection a two-eye view relies on: the second eye drawn through the same materials.</summary>
    [Theory]
    [MemberData(nameof(SecondEyeCases))]
    public void The_second_eye_sees_its_own_half_unless_stereo_is_off_or_blended(string name, DisplayType type, string packing, bool stereo, float blend, string colour)
    {
        using var rig = NewRig();
        var card = type == DisplayType.Fisheye ? Card(packing, 128, 128, FisheyeCircle) : Card(packing, 128, 128, LetterL, LetterR);
        Projection? projection = type == DisplayType.Fisheye ? new Projection { HFov = 180, VFov = 180 } : null;
        Show(rig, type, packing == "LR" ? StereoPacking.LeftRight : StereoPacking.TopBottom, stereo, card, projection);
        // A frame runs with the finished setup first, so the eye index and blend below are written
        // to the material that is in place after it.
        rig.World.Step();
        rig.Material!.SetInt("_StereoEyeIndex", 1);
        rig.Material.SetFloat("_BlendStereo", blend);

        var px = Frame(rig).GetPixel(WindowFixture.Width / 2, WindowFixture.Height / 2);

        // The default arm is the even mix of red (220, 30, 30) and blue (30, 40, 220), which is
        // (125, 35, 125). The tighter tolerance of 12 below makes an uneven mix fail.
        var expected = colour switch
        {
            "blue" => Blue, "red" => Red, "magenta" => Magenta,
            _ => new Color32((byte)((Red.R + Blue.R) / 2), (byte)((Red.G + Blue.G) / 2), (byte)((Red.B + Blue.B) / 2)),
        };
        AssertNear(expected, px, name, tolerance: 12);
    }

    /// <summary>
    /// Each matrix is tried in both ranges on the flat screen; the last two rows check that the
    /// fisheye and sphere materials convert as well.
    /// </summary>
    public static TheoryData<DisplayType, ProjectionMesh.YUVConversionMode, bool> Conversions => new()
    {
        { DisplayType.Flat, ProjectionMesh.YUVConversionMode.BT601, false },
        { DisplayType.Flat, ProjectionMesh.YUVConversionMode.BT601, true },
        { DisplayType.Flat, ProjectionMesh.YUVConversionMode.BT709, false },
        { DisplayType.Flat, ProjectionMesh.YUVConversionMode.BT709, true },
        { DisplayType.Flat, ProjectionMesh.YUVConversionMode.BT2020, false },
        { DisplayType.Flat, ProjectionMesh.YUVConversionMode.BT2020, true },
        { DisplayType.Fisheye, ProjectionMesh.YUVConversionMode.BT601, true },
        { DisplayType.Sphere, ProjectionMesh.YUVConversionMode.BT2020, false },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void Y_and_uv_planes_convert_by_their_matrix_and_range(DisplayType type, ProjectionMesh.YUVConversionMode mode, bool fullRange)
    {
        // The chroma values lie well away from the neutral 128, so the matrix matters. In full
        // range red comes to 221, 233 and 226 for BT601, BT709 and BT2020, gaps wider than the
        // tolerance of 4.
        const byte yPlane = 120, uPlane = 90, vPlane = 200;
        using var rig = NewRig();
        var luma = new Texture2D(8, 8, TextureFormat.R8);
        luma.RawData.Fill(yPlane);
        luma.Apply();
        var chroma = new Texture2D(4, 4, TextureFormat.RG16);
        // The 4 by 4 chroma plane has 16 texels of two bytes, U in the first channel and V in the
        // second; swapping them would change the hue.
        for (var i = 0; i < 16; i++) { chroma.RawData[i * 2] = uPlane; chroma.RawData[i * 2 + 1] = vPlane; }
        chroma.Apply();
        Show(rig, type, StereoPacking.None, false, luma, type == DisplayType.Flat ? null : new Projection { HFov = 180, VFov = 180 });
        var material = rig.Material!;
        // The planes and the conversion are set after Show, which has put the luma texture up as
        // an ordinary picture.
        ScreenShaders.SetFramePlanes(material, luma, chroma);
        ProjectionMesh.SetConversions(material, mode, fullRange);

        var px = Frame(rig).GetPixel(WindowFixture.Width / 2, WindowFixture.Height / 2);

        float y = yPlane / 255f, cb = uPlane / 255f - 128 / 255f, cr = vPlane / 255f - 128 / 255f;
        // Limited range puts luma on 16 to 235 and chroma on a span of 224, so both are stretched:
        // luma 120 becomes (120 - 16) / 219, about 0.475, instead of 120 / 255, about 0.471.
        if (!fullRange) { y = (y - 16 / 255f) * 255 / 219f; cb *= 255 / 224f; cr *= 255 / 224f; }
        var (kr, kb) = mode switch { ProjectionMesh.YUVConversionMode.BT601 => (0.299f, 0.114f), ProjectionMesh.YUVConversionMode.BT709 => (0.2126f, 0.0722f), _ => (0.2627f, 0.0593f) };
        var kg = 1 - kr - kb;
        var r = y + 2 * (1 - kr) * cr;
        var b = y + 2 * (1 - kb) * cb;
        // Green follows from luma being the weighted sum of the three channels. For BT601 in full
        // range the result is about (221, 82, 53).
        var g = (y - kr * r - kb * b) / kg;
        static byte B(float v) => (byte)Math.Round(Math.Clamp(v, 0, 1) * 255);
        AssertNear(new Color32(B(r), B(g), B(b)), px, $"{type} {mode} {(fullRange ? "full" : "limited")}", tolerance: 4);
    }
}
