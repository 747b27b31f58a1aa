/*
 * Plays one whole typing session in a rendered window: click a field, type on the keyboard that
 * appears, submit, then click elsewhere to close it. PointerWorld supplies the panel, the mouse
 * and the frames; PixelOf finds where to point for a key, and Shoot takes pictures. The keyboard's
 * presence is checked both by its visible flag and by the colour of one window pixel, which is
 * sampled before it opens, while it is open and after it has closed. The steps build on each
 * other, so their order matters.
 */
using System.Numerics;
using Stage.Core;
using Stage.Input;
using Stage.Mathematics;
using Stage.Rendering;
using Stage.UI;
using Stage.UI.Typography;
using Veyra.Input;
using Veyra.Tests.Fixtures;

namespace Veyra.Tests.Input;

/// <summary>The virtual keyboard in the window: a click on a text field shows it in front of the viewer, over the panel at the field's anchor.</summary>
[Collection(WindowCollection.Name), Trait(WindowCollection.Lane, WindowCollection.Name)]
public sealed class KeyboardWindowTests(WindowFixture window)
{
    /// <summary>
    /// The picture exists only after the Step that follows Grab, so each call also advances the
    /// world by one frame.
    /// </summary>
    private static Texture2D Shoot(PointerWorld p, string name)
    {
        var grabber = new SceneObject("capture").Add<ScreenGrabber>();
        grabber.Grab();
        p.W.World.Step();
        var shot = grabber.Shot!;
        // Set VEYRA_SCREENSHOT_DIR to look at the pictures.
        if (Environment.GetEnvironmentVariable("VEYRA_SCREENSHOT_DIR") is { Length: > 0 } dir)
            File.WriteAllBytes(Path.Combine(dir, $"keyboard-{name}.png"), shot.EncodeToPNG());
        SceneObject.Destroy(grabber.Object);
        return shot;
    }

    /// <summary>
    /// Sum of the channel differences without alpha, from 0 to 765. The test takes more than 60 as
    /// changed and less than 60 as unchanged.
    /// </summary>
    private static int Difference(Color32 a, Color32 b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    /// <summary>A window pixel whose ray meets the curved keyboard inside a key.</summary>
    private static Vector2 PixelOf(VirtualKeyboard keyboard, VirtualKeyboardButton key)
    {
        // The keyboard is curved, so instead of projecting the key's centre this casts a ray
        // through every second pixel and asks the canvas where it lands. Canvas points count from
        // a corner and key positions from the middle, hence the added size / 2.
        var canvas = keyboard.canvas!;
        var size = canvas.RectTransform.SizeDelta;
        var r = key.Object.RectTransform;
        var centre = size / 2 + r.AnchoredPosition;
        for (var y = 0; y < WindowFixture.Height; y += 2)
            for (var x = 0; x < WindowFixture.Width; x += 2)
            {
                var ray = Camera.Main!.ScreenPointToRay(new Vector2(x, y));
                if (!canvas.TryRayToCanvas(ray, out var point, out _, out _)) continue;
                var d = Vector2.Abs(point - centre);
                // A quarter of the size to either side accepts only the middle half of the key.
                // For a key 60 wide that is 15 units from its centre, which keeps the click off
                // the edges and the neighbours.
                if (d.X < r.SizeDelta.X / 4 && d.Y < r.SizeDelta.Y / 4) return new Vector2(x, y);
            }
        throw new InvalidOperationException($"no pixel shows the key {key.key}");
    }

    [Fact]
    public void Clicking_a_field_shows_the_keyboard_Enter_submits_and_a_click_outside_closes_it()
    {
        _ = window;
        using var p = new PointerWorld(backend: new RaylibBackend(), width: WindowFixture.Width, height: WindowFixture.Height);
        var o = SceneObject.CreateUI("Field", p.Canvas.Transform);
        // With this size the field covers x from -200 to 200 and y from 110 to 170 on the panel.
        // The later aims rely on it: (150, 140) is inside, and (-280, 180) is outside.
        o.RectTransform.AnchoredPosition = new Vector2(0, 140);
        o.RectTransform.SizeDelta = new Vector2(400, 60);
        o.Add<Image>().Color = Color.White;
        var label = SceneObject.CreateUI("Text", o.Transform);
        label.RectTransform.SizeDelta = new Vector2(380, 50);
        var text = label.Add<Text>();
        text.Color = Color.Black;
        text.FontSize = 30;
        var field = o.Add<VirtualKeyboardInputField>();
        // The scene's anchor of the keyboard: below the field, so the field stays in view while typing.
        var anchor = SceneObject.CreateUI("Keyboard anchor", o.Transform);
        anchor.RectTransform.AnchoredPosition = new Vector2(0, -230);
        field.m_InputFieldAnchor = anchor.Transform;
        field.text = "old";
        var entered = new List<string>();
        field.m_OnEnter.AddListener(entered.Add);

        p.Aim(new Vector3(150, 140, 0));
        p.W.World.RunFrames(20);
        // The anchor lies 230 below a field at 140, which is -90 on the panel. The sampled pixel
        // therefore looks at the place where the keyboard will appear.
        var centre = p.ScreenOf(new Vector2(0, -90));
        var before = Shoot(p, "closed").GetPixel((int)centre.X, (int)centre.Y);

        p.Step(s => s.Press(KeyCode.Mouse0));
        p.Step(s => s.Release(KeyCode.Mouse0));
        p.W.World.RunFrames(3);
        var keyboard = Scenes.FindFirst<VirtualKeyboardSet>()!.Find(EventVirtualKeyboard.KeyboardType.Browser)!;
        Assert.True(keyboard.visible);
        Assert.True(field.IsFocused);
        var toField = Vector3.Normalize(anchor.Transform.Position - Camera.Main!.Transform.Position);
        var toKeyboard = Vector3.Normalize(keyboard.Transform.Position - Camera.Main.Transform.Position);
        // A dot product above 0.99 allows about 8° between the two directions.
        Assert.True(Vector3.Dot(toField, toKeyboard) > 0.99f, "the keyboard stands in its anchor's direction");
        Assert.True(Vector3.Distance(keyboard.Transform.Position, Camera.Main.Transform.Position) < Vector3.Distance(o.Transform.Position, Camera.Main.Transform.Position));
        var shown = Shoot(p, "open").GetPixel((int)centre.X, (int)centre.Y);
        Assert.True(Difference(before, shown) > 60, $"the keyboard shows below the field: {before} then {shown}");

        foreach (var k in new[] { KeyCode.H, KeyCode.I })
        {
            // Aiming needs some frames before the press, so that the pointer rests on the new key
            // when the button goes down.
            p.AimPixels(PixelOf(keyboard, keyboard.buttons.First(b => b.key == k)));
            p.W.World.RunFrames(3);
            p.Step(s => s.Press(KeyCode.Mouse0));
            p.Step(s => s.Release(KeyCode.Mouse0));
        }
        p.W.World.Step();
        // The "old" is gone because the first typed key replaced the text selected by the click.
        Assert.Equal("hi", field.text);
        Assert.True(field.IsFocused);                                     // a press on a key keeps the field selected
        // The returned picture is not checked; the call serves the optional screenshot.
        Shoot(p, "typed");
        // Return is sent straight to the button handler, unlike the two letters, which go through
        // the pointer.
        keyboard.OnButtonClick(keyboard.buttons.First(b => b.key == KeyCode.Return));
        p.W.World.RunFrames(2);
        Assert.Equal(["hi"], entered);
        Assert.False(field.IsFocused);
        Assert.True(keyboard.visible);                                    // Enter ends the edit; the keyboard stays
        p.Aim(new Vector3(-280, 180, 0));                                 // the panel's corner, clear of the field and the keyboard
        p.W.World.RunFrames(3);
        p.Step(s => s.Press(KeyCode.Mouse0));
        p.Step(s => s.Release(KeyCode.Mouse0));
        p.W.World.RunFrames(5);
        var closed = Shoot(p, "submitted").GetPixel((int)centre.X, (int)centre.Y);
        Assert.False(keyboard.visible);
        Assert.True(Difference(before, closed) < 60, $"the keyboard is gone: {before} then {closed}");
    }
}
