using Stage.Collision;
using Stage.Core;
using Stage.Rendering;
using Veyra.Input;
using Veyra.Playback.Display;
using Veyra.UI.Widgets;

namespace Veyra.Browser.View;

/// <summary>The object of one viewport: mesh, collider, shaded screen material, presenter and fader.</summary>
public static class BrowserViewportTemplate
{
    /// <summary>A viewport template whose material starts as a copy of <paramref name="pageMaterial"/>, or a fresh screen material.</summary>
    public static ObjectTemplate Of(Material? pageMaterial) => new("BrowserViewport", (b, parent) =>
    {
        var o = b.Object("BrowserViewport", parent);
        o.Layer = RayPhysicsRaycaster.InteractiveLayer;
        var generator = b.Add<CurvedMeshGenerator>(o);
        generator.meshFilter = b.Add<MeshFilter>(o);
        generator.meshCollider = b.Add<MeshCollider>(o);
        b.Add<MeshRenderer>(o).SharedMaterial = pageMaterial is null ? new Material(ShadedScreenShader.Shader) : new Material(pageMaterial);
        var viewport = b.Add<BrowserViewport>(o);
        viewport.meshGenerator = generator;
        viewport.windowPresenter = b.Add<WindowPresenter>(o);
        viewport.windowFader = b.Add<WindowMaterialFader>(o, f => f.fadeOnEnable = false);
        return o;
    });
}
