using System.Numerics;
using Stage.Core;
using Stage.UI.Events;

namespace Veyra.Shell;

/// <summary>Marks the root object of a room scene; the room view hides or shows that object for the lights.</summary>
public sealed class RoomRoot : Behaviour
{
}

/// <summary>A room's object list as scene data; nothing reads it.</summary>
public sealed class RoomView : Behaviour
{
    /// <summary>One placed object of a room.</summary>
    public sealed class RoomObject
    {
        public ObjectTemplate? prefab;
        public Vector3 position;
        public Vector3 scale = Vector3.One;
        public Quaternion rotation = Quaternion.Identity;
    }

    public List<RoomObject> objects = [];
}

/// <summary>Turns a pointer click on the sky into its scene event.</summary>
public sealed class ClickableSky : Behaviour, IPointerClickHandler
{
    public UIEvent OnClick = new();

    public void OnPointerClick(PointerEventData eventData) => OnClick.Invoke();
}
