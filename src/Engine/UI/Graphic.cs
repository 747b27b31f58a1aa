using System.Collections;
using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;

namespace Stage.UI;

/// <summary>Something a canvas draws: a coloured rectangle by default; images and texts fill in their own quads.</summary>
public abstract class Graphic : Behaviour
{
    private Color color = Color.White;
    private Color tint = Color.White;
    private Canvas? canvas;
    private Routine? fade;
    internal int depth = -1;

    /// <summary>The base colour, multiplied into every vertex.</summary>
    public Color Color { get => color; set { if (color != value) { color = value; SetDirty(); } } }
    /// <summary>Whether rays can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;
    /// <summary>The draw index on the canvas (higher is in front); -1 when not drawn.</summary>
    public int Depth { get { canvas?.RefreshOrderIfNeeded(); return depth; } }
    /// <summary>The canvas this graphic is drawn on.</summary>
    public Canvas? Canvas => canvas ?? RectTransform.Canvas;
    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"Graphic on '{Name}' needs a RectTransform: make its object with SceneObject.CreateUI.");
    /// <summary>The colour a selectable's transition lays over <see cref="Color"/>.</summary>
    public Color Tint => tint;
    /// <summary>The texture the quads sample (null = plain colour).</summary>
    public virtual Texture? MainTexture => null;

    protected override void OnEnabled()
    {
        canvas = RectTransform.Canvas;
        canvas?.Register(this);
        SetLayoutDirty();
    }

    protected override void OnDisabled()
    {
        canvas?.Unregister(this);
        canvas = null;
        fade = null;
        SetLayoutDirty();
    }

    internal void CanvasChanged()
    {
        if (!IsActiveAndEnabled) return;
        var now = RectTransform.Canvas;
        if (now == canvas) return;
        canvas?.Unregister(this);
        canvas = now;
        canvas?.Register(this);
    }

    /// <summary>Asks for this graphic to be drawn again (with whatever its change touches on the canvas).</summary>
    public void SetDirty() => Canvas?.SetChanged(this);

    /// <summary>Asks for the layout around this graphic to be computed again (its preferred size changed).</summary>
    public void SetLayoutDirty()
    {
        if (Transform is not RectTransform r) return;
        var s = UISystem.Current;
        s.MarkLayout(r);
        if (r.Parent is RectTransform p) s.MarkLayout(p);
    }

    /// <summary>Fades the transition colour to a target over a duration (at once when the duration is 0 or the object is inactive).</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale = true, bool useAlpha = true)
    {
        if (!useAlpha) target.A = tint.A;
        if (fade is not null) { StopRoutine(fade); fade = null; }
        if (duration <= 0 || !IsActiveAndEnabled) { SetTint(target); return; }
        fade = StartRoutine(Fade(tint, target, duration, ignoreTimeScale));
    }

    /// <summary>Fades the transition alpha to a target over a duration.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale = true) =>
        CrossFadeColor(tint.WithAlpha(alpha), duration, ignoreTimeScale, useAlpha: true);

    private IEnumerator Fade(Color from, Color to, float duration, bool unscaled)
    {
        for (var t = 0f; ;)
        {
            yield return null;
            t += unscaled ? Time.UnscaledDeltaTime : Time.DeltaTime;
            if (t >= duration) break;
            SetTint(Color.Lerp(from, to, t / duration));
        }
        SetTint(to);
        fade = null;
    }

    private void SetTint(Color c)
    {
        if (tint == c) return;
        tint = c;
        SetDirty();
    }

    /// <summary>The colour the vertices take: the base colour times the transition tint.</summary>
    protected Color32 VertexColor => (Color32)(color * tint);

    /// <summary>Fills the quads of this graphic, in its local space.</summary>
    protected internal virtual void PopulateMesh(VertexHelper vh) => vh.AddRect(RectTransform.Rect, new Rect(0, 0, 1, 1), VertexColor);

    /// <summary>Whether a hit at this local point counts (images may refuse transparent pixels).</summary>
    public virtual bool IsRaycastLocationValid(Vector2 localPoint) => true;
}
