using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.UI;
using Stage.UI.Events;
using Stage.UI.Layout;
using Stage.UI.Typography;
using Stage.UI.Widgets;
using Veyra.UI.Binding.Components;

namespace Veyra.UI.Binding;

/// <summary>
/// Building windows, row templates and bindings in code: the short forms every window of the
/// app is written with. Each call makes one element inside a scene or template build, so the
/// objects stay inactive until the build is complete and bindings see their configured values.
/// </summary>
public static class UIBuild
{
    /// <summary>A world-space canvas of the given size in canvas units, scaled to world metres, with a raycaster.</summary>
    public static SceneObject WorldCanvas(this SceneBuilder b, string name, Vector2 size, float metresPerUnit = 0.001f, Transform? parent = null)
    {
        var o = b.Object<RectTransform>(name, parent);
        var r = o.RectTransform;
        r.SizeDelta = size;
        r.LocalScale = new Vector3(metresPerUnit);
        b.Add<Canvas>(o, c => c.Mode = CanvasMode.World);
        b.Add<GraphicRaycaster>(o);
        return o;
    }

    /// <summary>A rectangle of a fixed size at a position from its parent's centre, with an optional background colour.</summary>
    public static SceneObject Panel(this SceneBuilder b, string name, Transform parent, Vector2 size, Vector2 position = default, Color? background = null)
    {
        var o = b.Object<RectTransform>(name, parent);
        var r = o.RectTransform;
        r.SizeDelta = size;
        r.AnchoredPosition = position;
        if (background is { } c) b.Add<Image>(o, i => i.Color = c);
        return o;
    }

    /// <summary>A rectangle that fills its parent, less an inset on every side.</summary>
    public static SceneObject Fill(this SceneBuilder b, string name, Transform parent, float inset = 0)
    {
        var o = b.Object<RectTransform>(name, parent);
        var r = o.RectTransform;
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.SizeDelta = new Vector2(-2 * inset);
        r.AnchoredPosition = Vector2.Zero;
        return o;
    }

    /// <summary>A text label filling its parent (or of a given size).</summary>
    public static Text Label(this SceneBuilder b, string name, Transform parent, string text = "", int fontSize = 14,
        TextAnchor alignment = TextAnchor.MiddleLeft, Vector2? size = null)
    {
        var o = size is { } s ? b.Panel(name, parent, s) : b.Fill(name, parent);
        return b.Add<Text>(o, t =>
        {
            t.Value = text;
            t.FontSize = fontSize;
            t.Alignment = alignment;
            t.RaycastTarget = false;
        });
    }

    /// <summary>Binds a property of a context, by id, to an element with the binding of kind T.</summary>
    public static T Bind<T>(this SceneBuilder b, SceneObject element, BindingBehaviourTarget? context, int propertyId, Action<T>? setup = null)
        where T : BaseBinding, new() =>
        b.Add<T>(element, binding =>
        {
            binding.context = context;
            binding.propertyId = propertyId;
            setup?.Invoke(binding);
        });

    /// <summary>Binds a property of the row shown by the nearest row view above the element.</summary>
    public static T BindRow<T>(this SceneBuilder b, SceneObject element, int propertyId, Action<T>? setup = null)
        where T : BaseBinding, new() => b.Bind(element, null, propertyId, setup);

    /// <summary>
    /// A vertical scroll view: the object itself is the viewport (clipped) and holds the scroll
    /// view; its content is anchored to the top, as wide as the viewport and as tall as its rows.
    /// </summary>
    public static ScrollRect ScrollView(this SceneBuilder b, string name, Transform parent, Vector2 size,
        Vector2 position = default, float spacing = 0, Color? background = null)
    {
        var o = b.Panel(name, parent, size, position, background ?? new Color(0, 0, 0, 0.25f));
        b.Add<RectMask>(o);
        var content = b.Object<RectTransform>("Content", o.Transform);
        var c = content.RectTransform;
        c.AnchorMin = new Vector2(0, 1);
        c.AnchorMax = new Vector2(1, 1);
        c.Pivot = new Vector2(0.5f, 1);
        c.SizeDelta = Vector2.Zero;
        c.AnchoredPosition = Vector2.Zero;
        b.Add<VerticalLayoutGroup>(content, g =>
        {
            g.Spacing = spacing;
            g.ControlChildHeight = false;
            g.ChildForceExpandHeight = false;
        });
        b.Add<ContentSizeFitter>(content, f => f.Vertical = ContentSizeFitter.FitMode.PreferredSize);
        return b.Add<ScrollRect>(o, s =>
        {
            s.Content = c;
            s.Vertical = true;
            s.Horizontal = false;
        });
    }

    /// <summary>A scroll view that shows a list property of the context through pooled rows from the template.</summary>
    public static ListBinding ListView(this SceneBuilder b, string name, Transform parent, Vector2 size,
        BindingBehaviourTarget context, int listId, ObjectTemplate rowTemplate,
        AutoScrollPivotType scrollPivot = AutoScrollPivotType.Center, Vector2 position = default, float spacing = 0)
    {
        var scroll = b.ScrollView(name, parent, size, position, spacing);
        return b.Bind<ListBinding>(scroll.Object, context, listId, l =>
        {
            l.m_elementPrefab = rowTemplate;
            l.m_autoScrollPivot = scrollPivot;
        });
    }

    /// <summary>A template of row views of kind TView, a fixed height, with the content the callback adds.</summary>
    public static ObjectTemplate RowTemplate<TView>(string name, float height, Action<SceneBuilder, TView> content)
        where TView : ListElementBehaviourContext, new() =>
        new(name, (b, parent) =>
        {
            var o = b.Object<RectTransform>(name, parent);
            var r = o.RectTransform;
            r.SizeDelta = new Vector2(100, height);
            var view = b.Add<TView>(o);
            content(b, view);
            return o;
        });
}
