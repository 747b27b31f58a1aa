using System.Numerics;
using Stage.Collision;
using Stage.Core;
using Stage.Rendering;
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
    /// <summary>The radius of the sky around the viewer, beyond every room and screen.</summary>
    public const float Radius = 95;

    /// <summary>
    /// The sky that takes the pointer where nothing else is: an unseen inside-out sphere around the viewer, in every
    /// room and with the lights off too (a room's own sky is only its colour), whose click reaches the main menu
    /// through the input hub. Without it the cursor would stay on the last thing it met.
    /// </summary>
    public static ObjectTemplate Template => new("Clickable Sky", (b, parent) =>
    {
        var sky = b.Object("Clickable Sky", parent);
        // On the pointer's layer of objects that are not panels, so that the pointer ray reaches it.
        sky.Layer = Veyra.Input.RayPhysicsRaycaster.InteractiveLayer;
        b.Add<MeshCollider>(sky, c => c.SharedMesh = Primitives.Sphere(Radius, 24, 48, insideOut: true));
        b.Add<ClickableSky>(sky, c => c.OnClick.AddListener(() => Veyra.Input.InputManager.instance?.SkyClick()));
        return sky;
    });

    public UIEvent OnClick = new();

    public void OnPointerClick(PointerEventData eventData) => OnClick.Invoke();
}
