using Stage.Core;

namespace Stage.UI.Events;

/// <summary>Sends an event to the handlers on an object, or to the first object up the parent chain that handles it.</summary>
public static class ExecuteEvents
{
    public static readonly Action<IPointerEnterHandler, BaseEventData> PointerEnterHandler = (h, d) => h.OnPointerEnter((PointerEventData)d);
    public static readonly Action<IPointerExitHandler, BaseEventData> PointerExitHandler = (h, d) => h.OnPointerExit((PointerEventData)d);
    public static readonly Action<IPointerDownHandler, BaseEventData> PointerDownHandler = (h, d) => h.OnPointerDown((PointerEventData)d);
    public static readonly Action<IPointerUpHandler, BaseEventData> PointerUpHandler = (h, d) => h.OnPointerUp((PointerEventData)d);
    public static readonly Action<IPointerClickHandler, BaseEventData> PointerClickHandler = (h, d) => h.OnPointerClick((PointerEventData)d);
    public static readonly Action<IInitializePotentialDragHandler, BaseEventData> InitializePotentialDragHandler = (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    public static readonly Action<IBeginDragHandler, BaseEventData> BeginDragHandler = (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static readonly Action<IDragHandler, BaseEventData> DragHandler = (h, d) => h.OnDrag((PointerEventData)d);
    public static readonly Action<IEndDragHandler, BaseEventData> EndDragHandler = (h, d) => h.OnEndDrag((PointerEventData)d);
    public static readonly Action<IDropHandler, BaseEventData> DropHandler = (h, d) => h.OnDrop((PointerEventData)d);
    public static readonly Action<IScrollHandler, BaseEventData> ScrollHandler = (h, d) => h.OnScroll((PointerEventData)d);
    public static readonly Action<ISelectHandler, BaseEventData> SelectHandler = (h, d) => h.OnSelect(d);
    public static readonly Action<IDeselectHandler, BaseEventData> DeselectHandler = (h, d) => h.OnDeselect(d);
    public static readonly Action<IUpdateSelectedHandler, BaseEventData> UpdateSelectedHandler = (h, d) => h.OnUpdateSelected(d);
    public static readonly Action<IMoveHandler, BaseEventData> MoveHandler = (h, d) => h.OnMove((AxisEventData)d);
    public static readonly Action<ISubmitHandler, BaseEventData> SubmitHandler = (h, d) => h.OnSubmit(d);
    public static readonly Action<ICancelHandler, BaseEventData> CancelHandler = (h, d) => h.OnCancel(d);

    /// <summary>Calls every enabled handler of the type on the object; true when there was one.</summary>
    public static bool Execute<T>(SceneObject? target, BaseEventData data, Action<T, BaseEventData> functor) where T : class, IEventSystemHandler
    {
        if (target is null || target.IsDestroyed) return false;
        var handlers = Handlers<T>.Rent();
        target.CollectAll(handlers, inChildren: false, includeInactive: false, isRoot: true);
        var any = false;
        try
        {
            foreach (var h in handlers)
            {
                if (!IsLive(h)) continue;
                any = true;
                try { functor(h, data); }
                catch (Exception e) { Log.Exception(e, h); }
            }
        }
        finally { Handlers<T>.Return(handlers); }
        return any;
    }

    /// <summary>Sends the event to the first object from root up the parent chain that handles it; that object, or null.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, BaseEventData data, Action<T, BaseEventData> functor) where T : class, IEventSystemHandler
    {
        for (var t = root?.Transform; t is not null; t = t.Parent)
            if (Execute(t.Object, data, functor)) return t.Object;
        return null;
    }

    /// <summary>The first object from this one up that has an enabled handler of the type.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root) where T : class, IEventSystemHandler
    {
        for (var t = root?.Transform; t is not null; t = t.Parent)
            if (CanHandle<T>(t.Object)) return t.Object;
        return null;
    }

    /// <summary>Whether the object has an enabled handler of the type.</summary>
    public static bool CanHandle<T>(SceneObject o) where T : class, IEventSystemHandler
    {
        var handlers = Handlers<T>.Rent();
        o.CollectAll(handlers, inChildren: false, includeInactive: false, isRoot: true);
        var found = false;
        foreach (var h in handlers) if (IsLive(h)) { found = true; break; }
        Handlers<T>.Return(handlers);
        return found;
    }

    // Handler lists are reused so that sending an event allocates nothing; a handler may send events itself, hence a stack.
    private static class Handlers<T> where T : class
    {
        [ThreadStatic] private static Stack<List<T>>? free;

        public static List<T> Rent() => free is { Count: > 0 } f ? f.Pop() : new List<T>();

        public static void Return(List<T> list)
        {
            list.Clear();
            (free ??= new Stack<List<T>>()).Push(list);
        }
    }

    private static bool IsLive(object h) => h is not Behaviour b || b.IsActiveAndEnabled;
}
