/*
 * Keeps a line between a hint and its target, drawn as a quad that faces the camera. Show only
 * sets the goal; OnAfterUpdates then recomputes the end points, advances the fade and calls Draw.
 * Setting alpha rescales both end colours, which Draw copies into the mesh. A renderer is made
 * only when none was assigned, and only a made one is destroyed with this component.
 */
using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;
using Stage.UI;

namespace Veyra.UI.Tooltips;

/// <summary>The thin line from a hint to its button; it fades by a fifth of the remaining distance per frame.</summary>
public class TooltipLine : Behaviour
{
    public static readonly Color StartColor = new(1, 1, 1, 0.75f), EndColor = new(1, 1, 1, 0.25f);
    public Transform? targetTransform;
    public bool isVisible;
    public bool rendererEnabled;
    public Color startColor = StartColor, endColor = EndColor;
    public Vector3 start, end;
    /// <summary>The drawn line, a thin quad in world space; made at the first frame when not set.</summary>
    public MeshRenderer? lineRenderer;
    public float lineWidth = 0.0015f;
    float _alpha = 1;
    bool fading;
    Mesh? mesh;
    bool ownsRenderer;
    readonly Vector3[] vertices = new Vector3[4];
    readonly Color32[] colors = new Color32[4];

    public float alpha
    {
        get => _alpha;
        set
        {
            _alpha = value;
            // Scales from the fixed 0.75 and 0.25 rather than from the current colour, so repeated
            // sets do not compound. An alpha of 0.5 gives 0.375 and 0.125.
            startColor = startColor with { A = 0.75f * value };
            endColor = endColor with { A = 0.25f * value };
        }
    }

    protected override void OnCreate() => alpha = 1;

    protected override void OnFirstFrame()
    {
        if (lineRenderer != null) return;
        var o = new SceneObject("Tooltip Line");
        // The triangles list both halves of the quad in both windings, so it can be seen from
        // either side.
        mesh = new Mesh { Name = "tooltip line", Vertices = vertices, Uv = new Vector2[4], Triangles = [0, 1, 2, 0, 2, 3, 2, 1, 0, 3, 2, 0] };
        o.Add<MeshFilter>().SharedMesh = mesh;
        lineRenderer = o.Add<MeshRenderer>();
        lineRenderer.SharedMaterial = new Material(BuiltinShaders.UnlitTransparent);
        lineRenderer.Enabled = false;
        ownsRenderer = true;
    }

    protected override void OnDisabled()
    {
        if (lineRenderer.IsAlive()) lineRenderer!.Enabled = false;
    }

    protected override void OnDestroyed()
    {
        if (ownsRenderer && lineRenderer.IsAlive()) SceneObject.Destroy(lineRenderer!.Object);
    }

    // Faces the camera: the quad's width is across the line and the view direction.
    void Draw()
    {
        if (!lineRenderer.IsAlive()) return;
        lineRenderer!.Enabled = rendererEnabled;
        if (mesh == null || !rendererEnabled) return;
        var side = Vector3.Cross(end - start, Camera.Main?.Transform.Forward ?? Vector3.UnitZ);
        // A line of no length, or one running along the view, has a cross product near zero that
        // cannot be normalised; world X stands in for it.
        side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) * (lineWidth / 2) : Vector3.UnitX * (lineWidth / 2);
        (vertices[0], vertices[1], vertices[2], vertices[3]) = (start - side, start + side, end + side, end - side);
        colors[0] = colors[1] = (Color32)startColor;
        colors[2] = colors[3] = (Color32)endColor;
        mesh.Vertices = vertices;
        mesh.Colors = colors;
    }

    public void Show(bool visible)
    {
        isVisible = visible;
        if (fading) return;
        fading = true;
        if (visible) rendererEnabled = true;
    }

    protected override void OnAfterUpdates()
    {
        if (targetTransform != null)
        {
            float m = targetTransform is RectTransform r ? MathF.Min(r.Rect.Width, r.Rect.Height) : 0;
            var own = Transform.Position;
            var towards = own - targetTransform.Position;
            if (towards != Vector3.Zero) towards = Vector3.Normalize(towards);
            // Starts at the target's edge instead of its centre: a 40 by 20 rect at scale 0.01
            // moves the start by 20 * 0.5 * 0.01 = 0.1. A target without a rect has m = 0.
            start = targetTransform.Position + towards * m * 0.5f * Transform.LossyScale.X;
            end = own;
        }
        if (fading)
        {
            float target = isVisible ? 1 : 0;
            // The remaining distance shrinks to 0.8 of itself per frame and would not reach zero,
            // so the last 0.01 is snapped.
            if (MathF.Abs(target - alpha) > 0.01f) alpha += (target - alpha) * 0.2f;
            else
            {
                alpha = target;
                rendererEnabled = isVisible;
                fading = false;
            }
        }
        Draw();
    }
}
