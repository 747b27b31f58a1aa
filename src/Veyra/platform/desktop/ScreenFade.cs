using Stage.Core;
using Stage.Mathematics;
using Stage.UI;
using Veyra.UI.Binding;

namespace Veyra.Platform.Desktop;

/// <summary>
/// The headset integration's screen fade, on the viewer's camera: a full-window cover that fades from its
/// colour to clear, or holds the colour until the next fade in.
/// </summary>
public sealed class ScreenFade : Behaviour
{
    /// <summary>The cover (on a screen overlay canvas above everything else).</summary>
    public Image? cover;
    /// <summary>Seconds of a fade in.</summary>
    public float fadeTime = 0.5f;
    public Color fadeColor = new(0, 0, 0, 1);
    float remaining;

    /// <summary>How many fades in were started; the room tests count them.</summary>
    public int FadeInCount { get; private set; }

    /// <summary>The cover's alpha now (1 covered, 0 clear).</summary>
    public float Alpha => cover?.Color.A ?? 0;

    /// <summary>Stops a running fade and fades from the fade colour to clear.</summary>
    public void FadeIn()
    {
        FadeInCount++;
        remaining = fadeTime;
        SetAlpha(1);
    }

    /// <summary>Shows the fade colour and holds it until the next fade in.</summary>
    public void Block()
    {
        remaining = 0;
        SetAlpha(1);
    }

    protected override void OnFrame()
    {
        if (remaining <= 0) return;
        remaining = Math.Max(0, remaining - Time.DeltaTime);
        SetAlpha(fadeTime <= 0 ? 0 : remaining / fadeTime);
    }

    void SetAlpha(float alpha)
    {
        if (cover == null) return;
        cover.Color = new Color(fadeColor.R, fadeColor.G, fadeColor.B, alpha);
        cover.Object.SetActive(alpha > 0);
    }

    /// <summary>Adds the fade with its overlay cover to a live camera object.</summary>
    public static ScreenFade AddTo(SceneObject camera)
    {
        var canvas = SceneObject.CreateUI("Screen Fade", camera.Transform);
        var c = canvas.Add<Canvas>();
        (c.Mode, c.SortingOrder) = (CanvasMode.ScreenOverlay, 1000);
        var coverObject = SceneObject.CreateUI("Cover", canvas.Transform);
        var r = coverObject.RectTransform;
        (r.AnchorMin, r.AnchorMax, r.SizeDelta, r.AnchoredPosition) = (System.Numerics.Vector2.Zero, System.Numerics.Vector2.One, System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero);
        var cover = coverObject.Add<Image>();
        (cover.Color, cover.RaycastTarget) = (new Color(0, 0, 0, 0), false);
        coverObject.SetActive(false);
        var fade = camera.Add<ScreenFade>();
        fade.cover = cover;
        return fade;
    }

    /// <summary>Adds the fade with its overlay cover to an object being built.</summary>
    public static ScreenFade Build(SceneBuilder b, SceneObject camera)
    {
        var canvas = b.Object<RectTransform>("Screen Fade", camera.Transform);
        b.Add<Canvas>(canvas, c => { c.Mode = CanvasMode.ScreenOverlay; c.SortingOrder = 1000; });
        var cover = b.Add<Image>(b.Fill("Cover", canvas.Transform), i => { i.Color = new Color(0, 0, 0, 0); i.RaycastTarget = false; });
        cover.Object.SetActive(false);
        return b.Add<ScreenFade>(camera, f => f.cover = cover);
    }
}
