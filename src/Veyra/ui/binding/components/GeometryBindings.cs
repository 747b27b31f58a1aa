using System.Numerics;
using Stage.Collision;
using Stage.Core;
using Stage.UI;
using Stage.UI.Layout;

namespace Veyra.UI.Binding.Components;

/// <summary>Shows a float property as an aspect-ratio fitter's ratio.</summary>
public class AspectRatioBinding : BaseBinding<FloatProperty>
{
    protected AspectRatioFitter? m_component;

    protected override void OnCreate() => m_component = Get<AspectRatioFitter>();

    protected override void OnUpdateValue()
    {
        if (m_component is not null) m_component.AspectRatio = property!.value;
    }
}

/// <summary>Shows a two-float property as a box collider's width and height, keeping its depth.</summary>
public class BoxColliderBinding : BaseBinding<Vector2Property>
{
    protected BoxCollider? m_collider;

    protected override void OnCreate() => m_collider = Get<BoxCollider>();

    protected override void OnUpdateValue()
    {
        if (m_collider is null) return;
        var v = property!.value;
        m_collider.Size = new Vector3(v.X, v.Y, m_collider.Size.Z);
    }
}

/// <summary>
/// Ties a three-float property to its object's position both ways: writing the property moves the
/// object, and a move by other code shows up in the property at the end of that frame. A property
/// still at zero when the binding starts takes the object's position instead.
/// </summary>
public class PositionBinding : BaseBinding<Vector3Property>
{
    protected Transform? m_transform;
    public bool useLocalPosition;
    public bool canUpdateValue = true;
    private int seenVersion;

    protected override void OnCreate() => m_transform = Transform;

    private Vector3 Current => useLocalPosition ? m_transform!.LocalPosition : m_transform!.Position;

    protected override void OnFirstFrame()
    {
        canUpdateValue = false;
        base.OnFirstFrame();
        canUpdateValue = true;
        if (property is null || m_transform is null) return;
        if (property.value.LengthSquared() < float.Epsilon)
        {
            canUpdateValue = false;
            property.value = Current;
            canUpdateValue = true;
        }
        else UpdateValue();
        seenVersion = m_transform.Version;
    }

    protected override void OnUpdateValue()
    {
        if (!canUpdateValue || m_transform is null) return;
        if (useLocalPosition) m_transform.LocalPosition = property!.value;
        else m_transform.Position = property!.value;
    }

    protected override void OnAfterUpdates()
    {
        if (property is null || m_transform is null || m_transform.Version == seenVersion) return;
        property.value = Current;
        seenVersion = m_transform.Version;
    }
}

/// <summary>
/// Ties a two-float property to its rectangle's size both ways: the property takes the size when
/// the binding starts and whenever the rectangle changes; writing it resizes the rectangle.
/// </summary>
public class RectSizeBinding : BaseBinding<Vector2Property>
{
    public bool useX = true;
    public bool useY = true;
    protected RectTransform? m_rectTransform;
    protected bool init;
    private (int, int) seen;

    protected override void OnCreate() => m_rectTransform = Transform as RectTransform;

    private (int, int) Versions => (m_rectTransform!.Version, m_rectTransform.RectVersion);

    protected override void OnFirstFrame()
    {
        init = true;
        base.OnFirstFrame();
        if (property is not null && m_rectTransform is not null)
        {
            property.value = m_rectTransform.Rect.Size;
            seen = Versions;
        }
        init = false;
    }

    protected override void OnUpdateValue()
    {
        if (init || m_rectTransform is null) return;
        var v = property!.value;
        if (useX) m_rectTransform.SetSizeWithCurrentAnchors(Axis.Horizontal, v.X);
        if (useY) m_rectTransform.SetSizeWithCurrentAnchors(Axis.Vertical, v.Y);
    }

    protected override void OnAfterUpdates()
    {
        if (property is null || m_rectTransform is null || Versions == seen) return;
        property.value = m_rectTransform.Rect.Size;
        seen = Versions;
    }
}

/// <summary>Shows an int property as the rectangle's width or height, kept relative to its anchors.</summary>
public class RectSizeIntBinding : BaseBinding<IntProperty>
{
    public enum Side { Height = 0, Width = 1 }

    public Side side = Side.Width;
    protected RectTransform? rectTransform;

    protected override void OnCreate() => rectTransform = Transform as RectTransform;

    protected override void OnUpdateValue() =>
        rectTransform?.SetSizeWithCurrentAnchors(side == Side.Height ? Axis.Vertical : Axis.Horizontal, property!.value);
}

/// <summary>
/// Shows a two-float property as the rectangle's anchored position. At the start a property at
/// zero takes the rectangle's position instead; afterwards the rectangle is not watched.
/// </summary>
public class RectTransformPositionBinding : BaseBinding<Vector2Property>
{
    protected RectTransform? m_transform;
    protected bool init;

    protected override void OnCreate() => m_transform = Transform as RectTransform;

    protected override void OnFirstFrame()
    {
        init = true;
        base.OnFirstFrame();
        if (property is not null && m_transform is not null)
        {
            if (property.value.LengthSquared() >= 1e-10f) m_transform.AnchoredPosition = property.value;
            else property.value = m_transform.AnchoredPosition;
        }
        init = false;
    }

    protected override void OnUpdateValue()
    {
        if (!init && m_transform is not null) m_transform.AnchoredPosition = property!.value;
    }
}
