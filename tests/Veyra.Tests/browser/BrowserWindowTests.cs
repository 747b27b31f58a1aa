/*
 * Checks the whole way from a click to the pixels on screen with the real page engine. A loopback
 * server hands out a page that is half red and half blue, AndroidBrowser draws it into a texture,
 * and a viewport mesh shows that texture to a camera. The test waits for both colours, aims a ray
 * at the red half and releases the gaze button once. It then expects that half to turn green while
 * the blue half stays as it was.
 */
using System.Numerics;
using System.Text;
using Stage.Collision;
using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;
using TestSupport;
using Veyra.Browser.Backend;
using Veyra.Browser.View;
using Veyra.Browser.WebApi;
using Veyra.Input;
using Veyra.Playback.Display;
using Veyra.Tests.Fixtures;
using Veyra.Tests.Platform;
using Rect = Veyra.Browser.WebApi.Rect;

namespace Veyra.Tests.Browser;

/// <summary>A loopback page on a viewport in the window: the real engine, the page texture and the page input.</summary>
[Collection(WindowCollection.Name), Trait(WindowCollection.Lane, WindowCollection.Name)]
public class BrowserWindowTests(WindowFixture window)
{
    /// <summary>
    /// The page layout depends on this size: the red block in Board is 160 wide, exactly half of
    /// 320.
    /// </summary>
    private const int PageWidth = 320, PageHeight = 240;

    /// <summary>
    /// The block covers x from 0 to 160 and turns green when clicked; the blue body shows on the
    /// rest. Without margin or overflow, page fractions map straight to these colours.
    /// </summary>
    private const string Board = """
        <!doctype html><html><body style="margin:0;background:rgb(0,0,255);overflow:hidden">
        <div style="position:absolute;left:0;top:0;width:160px;height:240px;background:rgb(255,0,0)"
             onclick="this.style.background='rgb(0,255,0)'"></div>
        </body></html>
        """;

    /// <summary>
    /// Each channel must be less than 50 away, so for pure red (206, 49, 0) passes and (205, 0, 0)
    /// does not. That allows for small shifts in rendering and still keeps red, green and blue
    /// apart.
    /// </summary>
    private static bool Near(Color32 pixel, (int R, int G, int B) colour)
        => Math.Abs(pixel.R - colour.R) < 50 && Math.Abs(pixel.G - colour.G) < 50 && Math.Abs(pixel.B - colour.B) < 50;

    [Fact]
    public void A_click_through_the_page_input_recolours_the_clicked_spot_on_the_viewport()
    {
        using var world = DesktopTestWorld.Create(new() { LogFile = "", Backend = new RaylibBackend(), Width = WindowFixture.Width, Height = WindowFixture.Height });
        // The request is ignored and each path gets the same page, so the "/board" used later is
        // only a name.
        using var site = new LoopbackHttpServer(_ => new HttpReply(200, Encoding.UTF8.GetBytes(Board),
            new Dictionary<string, string> { ["Content-Type"] = "text/html; charset=utf-8" }));
        var camera = new SceneObject("camera") { Tag = "MainCamera" };
        var cam = camera.Add<Camera>();
        cam.NearClip = 0.05f;
        cam.FarClip = 100;
        camera.Transform.Position = new Vector3(0, 0, -3);
        var grabber = camera.Add<ScreenGrabber>();

        var owner = new SceneObject("browser");
        var backend = owner.Add<AndroidBrowser>();
        Assert.True(backend.IsInitialized(), "the page engine did not start");
        backend.Resize(PageWidth, PageHeight);

        var panel = new SceneObject("viewport");
        var generator = panel.Add<CurvedMeshGenerator>();
        generator.meshFilter = panel.Add<MeshFilter>();
        generator.meshCollider = panel.Add<MeshCollider>();
        // The texture is taken after the Resize above, because the material keeps the object it is
        // given here.
        panel.Add<MeshRenderer>().SharedMaterial = new Material(BuiltinShaders.Unlit) { MainTexture = backend.Texture };
        var viewport = panel.Add<BrowserViewport>();
        viewport.meshGenerator = generator;
        viewport.windowPresenter = panel.Add<WindowPresenter>();
        viewport.Setup(new Viewport("main", new Coordinates(0, 0, 0, 0, false), new Rect(PageWidth, PageHeight, 0, 0), "flat", 0),
            PageWidth, PageHeight, 5, 2, 1.5f, true);
        viewport.Show(true);

        var rays = owner.Add<MultiMeshUiInput>();
        // The ray is tested against the collider handed to the mesh generator, so the hit point
        // belongs to the same surface as the positions worked out below.
        rays.AddUICollider(generator.meshCollider);
        var pointer = new SceneObject("ray").Transform;
        rays.customRayTransform = pointer;
        var gaze = new SceneObject("gaze").Add<GazePointer>();
        var input = owner.Add<AndroidBrowserInput>();
        input.browser = backend;
        input.meshInput = rays;
        backend.androidBrowserInput = input;
        backend.EnableInput = true;

        backend.LoadURL($"http://127.0.0.1:{site.Port}/board", false);
        // Positions on the mesh for fractions of the page: x 0.25 is page pixel 80, inside the red
        // block, and x 0.75 is pixel 240, on the blue body.
        var spot = generator.GetWorlPosition(new Vector2(0.25f, 0.5f));
        var rest = generator.GetWorlPosition(new Vector2(0.75f, 0.5f));

        Color32 At(Texture2D shot, Vector3 where) => ScreenGrabber.PixelAt(cam, shot, where);
        Texture2D? ShotWhere(Func<Texture2D, bool> check) => grabber.ShotWhere(world, check);

        var shown = ShotWhere(s => Near(At(s, spot), (255, 0, 0)) && Near(At(s, rest), (0, 0, 255)));
        // The colours are checked again on the returned shot, so both a missing shot and one that
        // never matched fail here, with the pixels found in the message.
        Assert.True(shown is not null && Near(At(shown, spot), (255, 0, 0)) && Near(At(shown, rest), (0, 0, 255)),
            $"page not shown: spot {(shown is null ? "none" : At(shown, spot))}, rest {(shown is null ? "none" : At(shown, rest))}");

        // The pointer's ray onto the spot, past the input's start-up pause, then one release of the gaze button.
        pointer.Position = spot - new Vector3(0, 0, 2);
        input.Step(AndroidBrowserInput.enableTimeout + 0.1f);
        // One step with the ray on the spot and the button untouched, so the release comes from a
        // pointer already resting there.
        input.Step(0.05f);
        gaze.bUp = true;
        input.Step(0.05f);
        // Cleared so that no later input step reads the same release as a second click.
        gaze.bUp = false;

        var clicked = ShotWhere(s => Near(At(s, spot), (0, 255, 0)));
        Assert.True(clicked is not null && Near(At(clicked, spot), (0, 255, 0)), $"spot not recoloured: {(clicked is null ? "none" : At(clicked, spot))}");
        // The blue half must be unchanged, which shows the click reached the block and did not
        // recolour the whole page.
        Assert.True(Near(At(clicked!, rest), (0, 0, 255)), $"the rest changed: {At(clicked!, rest)}");
        // The test takes only static sizes from the fixture type; this discard makes the
        // constructor parameter count as used.
        _ = window;
    }
}
