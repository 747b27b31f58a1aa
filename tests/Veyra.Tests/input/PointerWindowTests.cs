using System.Numerics;
using Stage.Core;
using Stage.Input;
using Stage.Mathematics;
using Stage.Rendering;
using Veyra.Tests.Fixtures;

namespace Veyra.Tests.Input;

/// <summary>The mouse laser in the window: the button under the cursor shows its highlight, the cursor and the beam.</summary>
[Collection(WindowCollection.Name), Trait(WindowCollection.Lane, WindowCollection.Name)]
public sealed class PointerWindowTests(WindowFixture window)
{
    private static bool Near(Color32 expected, Color32 actual) =>
        Math.Abs(expected.R - actual.R) + Math.Abs(expected.G - actual.G) + Math.Abs(expected.B - actual.B) < 60;

    private static Texture2D Shoot(PointerWorld p, string name)
    {
        var grabber = new SceneObject("capture").Add<ScreenGrabber>();
        grabber.Grab();
        p.W.World.Step();
        var shot = grabber.Shot!;
        // Set VEYRA_SCREENSHOT_DIR to look at the pictures.
        if (Environment.GetEnvironmentVariable("VEYRA_SCREENSHOT_DIR") is { Length: > 0 } dir)
            File.WriteAllBytes(Path.Combine(dir, $"pointer-{name}.png"), shot.EncodeToPNG());
        SceneObject.Destroy(grabber.Object);
        return shot;
    }

    [Fact]
    public void The_button_under_the_mouse_laser_is_highlighted_in_the_window()
    {
        _ = window;
        using var p = new PointerWorld(backend: new RaylibBackend(), width: WindowFixture.Width, height: WindowFixture.Height);
        var normal = new Color32(26, 51, 204, 255);
        var highlight = new Color32(255, 217, 26, 255);
        // The cursor over the button's lower left part, clear of the cursor dot at its centre.
        var over = p.ScreenOf(new Vector2(-50, -25));
        p.AimPixels(p.ScreenOf(new Vector2(0, 300)));                    // off the panel; the cursor keeps its last place
        p.W.World.RunFrames(3);
        var away = Shoot(p, "away");
        // A point of the button's upper right, away from where the cursor rests.
        var probe = p.ScreenOf(new Vector2(50, 25));
        var (x, y) = ((int)probe.X, (int)probe.Y);
        Assert.True(Near(normal, away.GetPixel(x, y)), $"the button in its normal colour, got {away.GetPixel(x, y)}");

        p.AimPixels(over);
        p.W.World.RunFrames(20);                                          // the cursor glides onto the button
        var shot = Shoot(p, "highlighted");
        Assert.True(Near(highlight, shot.GetPixel(x, y)), $"the button highlighted, got {shot.GetPixel(x, y)}");
        // The cursor glides to within its move threshold (5 cm) of the hit and shows there as a white dot.
        var hit = p.Canvas.Transform.TransformPoint(new Vector3(-50, -25, 0));
        Assert.InRange(Vector3.Distance(p.Pointer.GetPosition(), hit), 0, p.Pointer.moveThreshold + 1e-3f);
        var dot = Camera.Main!.WorldToScreenPoint(p.Pointer.GetPosition());
        var cursor = shot.GetPixel((int)dot.X, (int)dot.Y);
        Assert.True(cursor.R > 200 && cursor.G > 200 && cursor.B > 200, $"the white cursor dot, got {cursor}");
    }
}
