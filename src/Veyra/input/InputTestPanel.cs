using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.UI;
using Stage.UI.Layout;
using Veyra.UI.Binding;

namespace Veyra.Input;

/// <summary>The input test panel as a template: a small world canvas whose one line shows the hub's last event.</summary>
public static class InputTestPanel
{
    /// <summary>The canvas size in canvas units (2 mm each).</summary>
    public static readonly Vector2 Size = new(600, 90);

    /// <summary>The panel; place its root where it should stand, facing along the root's forward axis.</summary>
    public static ObjectTemplate Template => new("Input Test Panel", (b, parent) =>
    {
        var canvas = b.WorldCanvas("Input Test Panel", Size, 0.002f, parent);
        b.Add<Image>(b.Fill("Background", canvas.Transform), i => i.Color = new Color(0.1f, 0.1f, 0.12f));
        var label = b.Label("Event", canvas.Transform, "", fontSize: 40, alignment: TextAnchor.MiddleCenter);
        label.Color = Color.White;
        b.Add<TestScript>(canvas, t => t.test = label);
        return canvas;
    });
}
