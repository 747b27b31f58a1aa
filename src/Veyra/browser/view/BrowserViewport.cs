/*
 * Shows one rectangle of the page texture on a generated mesh and passes pointer presses and
 * clicks on it to its subscribers. Setup stores the viewport data and rebuilds the mesh, while
 * showing, hiding, shading and presenting only drive the presenter and the fader. An animated
 * close sets a flag and destroys the object once the hide ends; the flag lets OnDisabled finish
 * the close if the object is disabled before that.
 */
using Stage.Collision;
using Stage.Core;
using Stage.UI.Events;
using Veyra.Browser.WebApi;
using Veyra.Playback.Display;
using Veyra.UI.Widgets;
using EngineRect = Stage.Mathematics.Rect;

namespace Veyra.Browser.View;

/// <summary>One viewport: a rectangle of the page texture on its own flat or curved mesh.</summary>
public sealed class BrowserViewport : Behaviour, IPointerDownHandler, IPointerClickHandler
{
    public const float ShowAndHideDuration = 0.3f;
    public const float ShadeAndPresentDuration = 0.3f;
    public const int MinSizeToShowLoader = 64;

    public CurvedMeshGenerator? meshGenerator;
    public WindowPresenter? windowPresenter;
    public WindowMaterialFader? windowFader;
    public bool shouldClose;
    private bool hasData;

    public event Action<BrowserViewport>? PointerDown;
    public event Action<BrowserViewport>? OnClick;

    public Viewport Data { get; set; }

    public MeshCollider? inputCollider => Object.TryGet<MeshCollider>(out var collider) ? collider : null;

    /// <summary>The part of the texture shown, origin at the bottom left, each value clamped to 0..1.</summary>
    public static EngineRect TextureRect(Rect page, float pageWidth, float pageHeight) => new(
        Math.Clamp(Math.Max(page.left, 0) / pageWidth, 0, 1),
        Math.Clamp(1 - (Math.Max(page.top, 0) + page.height) / pageHeight, 0, 1),
        Math.Clamp(page.width / pageWidth, 0, 1),
        Math.Clamp(page.height / pageHeight, 0, 1));

    public void Setup(Viewport viewport, float pageWidth, float pageHeight, float curveRadius, float width, float height, bool forceUpdate)
    {
        // Until the first call Data holds only a default value, so hasData keeps that from
        // counting as a match. The comparison covers the viewport alone: a new page size, radius
        // or mesh size takes effect only with forceUpdate.
        if (hasData && viewport.Equals(Data) && !forceUpdate)
            return;
        Data = viewport;
        hasData = true;
        if (meshGenerator is not null)
        {
            meshGenerator.width = width;
            meshGenerator.height = height;
            // Page rows count down and texture rows up: on a 1000 by 1000 page, left 0, top 250,
            // width 500, height 250 gives x 0, y 0.5, width 0.5, height 0.25.
            meshGenerator.uvRect = TextureRect(viewport.page_rect, pageWidth, pageHeight);
            meshGenerator.isCurved = viewport.geometry == "curved";
            meshGenerator.radius = curveRadius;
            meshGenerator.ReGenerate();
        }
        // Both sides must reach the minimum, so 64 by 63 gets no loader.
        if (windowFader is not null)
            windowFader.DisplayLoader = viewport.page_rect.width >= MinSizeToShowLoader && viewport.page_rect.height >= MinSizeToShowLoader;
    }

    public void Show(bool immediate) { if (immediate) windowPresenter?.ShowImmediate(); else windowPresenter?.Show(ShowAndHideDuration); }

    public void Hide(bool immediate) { if (immediate) windowPresenter?.HideImmediate(); else windowPresenter?.Hide(ShowAndHideDuration); }

    public void ShadeContent(bool immediate) { if (immediate) windowFader?.ShadeImmediate(); else windowFader?.Shade(ShadeAndPresentDuration); }

    public void PresentContent(bool immediate) { if (immediate) windowFader?.PresentImmediate(); else windowFader?.Present(ShadeAndPresentDuration); }

    public void SetPositionAndRotation(System.Numerics.Vector3 position, System.Numerics.Quaternion rotation)
    {
        Object.Transform.LocalPosition = position;
        Object.Transform.LocalRotation = rotation;
    }

    public void Close()
    {
        shouldClose = true;
        // An inactive object has no visible fade to wait for, so it is destroyed at once.
        if (!Object.ActiveInHierarchy)
        {
            CloseImmediate();
            return;
        }
        windowFader?.Shade(0.15f);
        // The shade takes half the time of the hide, so the content is dark before the window is
        // gone and the callback destroys the object.
        windowPresenter?.Hide(ShowAndHideDuration, CloseImmediate);
    }

    public void CloseImmediate() => SceneObject.Destroy(Object);

    public void OnPointerDown() => PointerDown?.Invoke(this);

    public void OnPointerClick() => OnClick?.Invoke(this);

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData) => OnPointerDown();

    void IPointerClickHandler.OnPointerClick(PointerEventData eventData) => OnPointerClick();

    protected override void OnDisabled()
    {
        if (shouldClose)
            CloseImmediate();
    }
}
