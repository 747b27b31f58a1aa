/*
 * Shows a page with two described viewports in a real window and judges the result by the pixels
 * of screenshots. The single test runs in stages that build on each other: the page is laid out
 * and its viewports revealed, their colours and places are checked, then a field is clicked and
 * the keyboard must appear in its direction. World points are turned into screenshot pixels
 * through the same camera that draws the scene, and the shot taken before the click later serves
 * as the background to compare with.
 */
using System.Numerics;
using System.Text;
using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;
using TestSupport;
using Veyra.Browser;
using Veyra.Browser.Backend;
using Veyra.Browser.Render;
using Veyra.Browser.View;
using Veyra.Input;
using Veyra.Tests.Fixtures;
using Veyra.Tests.Platform;

namespace Veyra.Tests.Browser.Render;

/// <summary>A page that describes two viewports, in the window: where they stand and what they show, and the keyboard at a clicked field.</summary>
[Collection(WindowCollection.Name), Trait(WindowCollection.Lane, WindowCollection.Name)]
public sealed class BrowserLayoutWindowTests(WindowFixture window)
{
    /// <summary>
    /// Each channel may be off by up to 59: 200 passes for 255, 195 does not. This leaves room for
    /// drawn colours that differ a little from the page's.
    /// </summary>
    private static bool Near(Color32 pixel, (int R, int G, int B) colour)
        => Math.Abs(pixel.R - colour.R) < 60 && Math.Abs(pixel.G - colour.G) < 60 && Math.Abs(pixel.B - colour.B) < 60;

    [Fact]
    public void Two_described_viewports_show_their_halves_of_the_page_and_a_clicked_field_gets_the_keyboard_beside_it()
    {
        _ = window;
        // Declared before the world, so it is disposed after it and the data and cache folders
        // outlive their user.
        using var folder = new TempFolder();
        using var world = DesktopTestWorld.Create(new()
        {
            LogFile = "", Backend = new RaylibBackend(), Width = WindowFixture.Width, Height = WindowFixture.Height,
            DataPath = folder.PathOf("data"), CachePath = folder.PathOf("cache"),
        });
        string page = "<!doctype html><html><head><title>layout</title>" + LiveLayoutTests.Head + "</head>" + LiveLayoutTests.Body + "</html>";
        using var site = new LoopbackHttpServer(r => new HttpReply(200, Encoding.UTF8.GetBytes(page), new Dictionary<string, string> { ["Content-Type"] = "text/html; charset=utf-8" }));
        var camera = new SceneObject("camera") { Tag = "MainCamera" };
        var cam = camera.Add<Camera>();
        cam.NearClip = 0.05f;
        cam.FarClip = 100;
        cam.FieldOfView = 70;
        var grabber = camera.Add<ScreenGrabber>();
        new SceneObject("keyboard broker").Add<EventVirtualKeyboard>();
        new SceneObject("keyboards").Add<VirtualKeyboardSet>();
        var o = SceneObject.Instantiate(new Stage.Core.ObjectTemplate("browser", (b, parent) => BrowserTemplate.Build(b, parent)));
        var model = o.Get<WebBrowser>()!;
        var view = o.Get<WebBrowserView>()!;
        world.Step();

        model.Open(site.Url("/layout"));
        Assert.True(BrowserOnFakeEngine.StepFrozenUntil(world, () => o.Get<VRBrowserRenderer>()!.isInfoApplied && view.mViewportMap.Count == 2), "the page was not laid out");
        // Being laid out is not enough: the view must also have worked off its queued commands and
        // left its suspended state before a shot can show the halves.
        Assert.True(world.RunUntil(() => view.commandsQueue.Count == 0 && !view.isSuspended, 600), "the viewports were not revealed");
        world.RunFor(0.5f);
        var left = view.mViewportMap["left"];
        var right = view.mViewportMap["right"];

        Color32 At(Texture2D shot, Vector3 where) => ScreenGrabber.PixelAt(cam, shot, where);
        Texture2D? ShotWhere(Func<Texture2D, bool> check) => grabber.ShotWhere(world, check);

        // The points are fractions of each viewport, three quarters across the left one and one
        // quarter across the right one, so they mirror each other and avoid the edges.
        var leftSpot = left.meshGenerator!.GetWorlPosition(new Vector2(0.75f, 0.2f));
        var rightSpot = right.meshGenerator!.GetWorlPosition(new Vector2(0.25f, 0.2f));
        var shown = ShotWhere(s => Near(At(s, leftSpot), (255, 0, 0)) && Near(At(s, rightSpot), (0, 0, 255)));
        // Tests the returned shot again, so the test fails both when there is no shot and when the
        // colours in it do not match.
        Assert.True(shown is not null && Near(At(shown, leftSpot), (255, 0, 0)) && Near(At(shown, rightSpot), (0, 0, 255)),
            $"the halves are not shown: {(shown is null ? "none" : $"{At(shown, leftSpot)} {At(shown, rightSpot)}")}");
        // Both viewports stand on a circle of radius 4, 22.5 degrees to either side of straight
        // ahead: x is about -1.53 for the left and 1.53 for the right, z about 3.70 for both.
        Assert.True(Vector3.Distance(new Vector3(MathF.Sin(-MathF.PI / 8) * 4, 0, MathF.Cos(-MathF.PI / 8) * 4), left.Transform.Position) < 0.001f);
        Assert.True(Vector3.Distance(new Vector3(MathF.Sin(MathF.PI / 8) * 4, 0, MathF.Cos(MathF.PI / 8) * 4), right.Transform.Position) < 0.001f);

        var keyboard = Scenes.FindFirst<VirtualKeyboardSet>()!.Find(EventVirtualKeyboard.KeyboardType.Browser)!;
        ((AndroidBrowser)model.BrowserImpl!).Click(200f / 1280, 320f / 720);
        // The click on the page and the pointer click on the viewport are both sent: the first
        // picks the field, the second tells the viewport it was hit.
        left.OnPointerClick();
        Assert.True(world.StepUntil(() => keyboard.visible && keyboard.Object.ActiveInHierarchy), "the keyboard did not open");
        world.RunFrames(30);
        var keys = keyboard.Transform.Position;
        // Reads the colour at the keyboard's place from the shot taken before it opened; a clear
        // change there shows that the keyboard is drawn and not merely marked visible.
        var before = At(shown!, keys);
        var open = ShotWhere(s => !Near(At(s, keys), (before.R, before.G, before.B)));
        Assert.True(open is not null && !Near(At(open, keys), (before.R, before.G, before.B)), $"no keyboard drawn at {keys}");
        // The same field as in the click, now as a fraction of the left viewport: 200 of its 640
        // pixels across, and 400 of 720 in height, because this mapping counts from the opposite
        // edge (720 - 320).
        var field = left.meshGenerator.GetWorlPosition(new Vector2(200f / 640, 400f / 720));
        var eye = camera.Transform.Position;
        // A dot product above 0.97 means that, seen from the camera, keyboard and field lie less
        // than about 14 degrees apart.
        Assert.True(Vector3.Dot(Vector3.Normalize(keys - eye), Vector3.Normalize(field - eye)) > 0.97f, $"the keyboard at {keys} does not stand towards the field at {field}");
        if (Environment.GetEnvironmentVariable("VEYRA_SCREENSHOT_DIR") is { Length: > 0 } dir)
            File.WriteAllBytes(Path.Combine(dir, "browser-layout-keyboard.png"), open!.EncodeToPNG());
    }
}
