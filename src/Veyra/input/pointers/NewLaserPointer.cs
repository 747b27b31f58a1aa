/*
 * Draws a flat strip between this component's position and the gaze pointer's position, rebuilt
 * after the frame's updates. The first frame creates a separate scene object with a four-vertex
 * mesh, and later frames only rewrite its vertices and colours. The vertex and colour arrays
 * double as the record of what was last drawn, so an unchanged beam is not uploaded again. The
 * renderer lives on that other object, so its visibility and lifetime must be kept in step with
 * this component by hand.
 */
using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;
using Veyra.UI.Theme;

namespace Veyra.Input.Pointers;

/// <summary>The laser: a thin beam from the component's position to the cursor, fading out towards the cursor.</summary>
public sealed class NewLaserPointer : ThemeBaseElement, ILaserLine
{
    /// <summary>The beam's width in metres.</summary>
    public const float Width = 0.004f;

    public GazePointer? gaze;
    public Material? theaterMaterial;
    public readonly Vector3[] points = new Vector3[2];
    public Color startColor = Color.White, endColor = Color.Clear;

    private Mesh? beam;
    private MeshRenderer? line;
    private readonly Vector3[] vertices = new Vector3[4];
    private readonly Color32[] colors = new Color32[4];

    /// <summary>Shows or hides the beam with the component, only on change.</summary>
    public bool isActive
    {
        get => Enabled;
        set
        {
            if (value == Enabled) return;
            Enabled = value;
            // Before the first frame there is no renderer yet; OnFirstFrame then copies Enabled to
            // it.
            if (line is not null) line.Enabled = value;
        }
    }

    public override void ApplyTheme(ColorTheme theme)
    {
        startColor = theme.selectionColor;
        endColor = theme.selectionColor with { A = 0 };
    }

    protected override void OnFirstFrame()
    {
        var o = new SceneObject("Laser Beam");
        // Kept at the scene root because the vertices are world positions, which a parent's
        // transform would shift.
        o.Transform.SetParent(null);
        // Two triangles form the strip, then both repeat in reverse winding, so one side faces the
        // camera from either direction.
        beam = new Mesh { Name = "laser", Vertices = vertices, Uv = new Vector2[4], Triangles = [0, 1, 2, 0, 2, 3, 2, 1, 0, 3, 2, 0] };
        o.Add<MeshFilter>().SharedMesh = beam;
        line = o.Add<MeshRenderer>();
        line.SharedMaterial = theaterMaterial ?? new Material(BuiltinShaders.UnlitTransparent);
        line.Enabled = Enabled;
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        // The beam object is no child of this one, so it would outlive the component without this.
        if (line.IsAlive()) SceneObject.Destroy(line!.Object);
    }

    protected override void OnDisabled()
    {
        if (line is not null) line.Enabled = false;
    }

    protected override void OnAfterUpdates()
    {
        gaze ??= GazePointer.instance;
        if (gaze is null || beam is null) return;
        points[0] = Transform.Position;
        points[1] = gaze.GetPosition();
        var along = points[1] - points[0];
        var side = Vector3.Cross(along, Camera.Main?.Transform.Forward ?? Vector3.UnitZ);
        // The cross product is at right angles to both beam and view, turning the strip's broad
        // side to the viewer. A beam along X of length 2 seen along Z gives (0, -2, 0), scaled to
        // 2 mm each side. Zero length or a beam along the view gives no direction to normalize,
        // hence the X axis.
        side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) * (Width / 2) : Vector3.UnitX * (Width / 2);
        Span<Vector3> now = [points[0] - side, points[0] + side, points[1] + side, points[1] - side];
        Color32 start = startColor, end = endColor;
        // Only a beam that moved or took a new colour is a change to draw: the view stays undrawn while nothing moves.
        if (!now.SequenceEqual(vertices) || colors[0] != start || colors[2] != end)
        {
            now.CopyTo(vertices);
            colors[0] = colors[1] = start; colors[2] = colors[3] = end;
            beam.Vertices = vertices;
            beam.Colors = colors;
        }
        if (line is not null) line.Enabled = true;
    }
}
