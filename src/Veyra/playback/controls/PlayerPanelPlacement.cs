using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Veyra.UI.Widgets;

namespace Veyra.Playback.Controls;

/// <summary>
/// Keeps the player panel and the main menu from covering each other: while the menu is shown the panel stands on its
/// drag sphere just above the menu, on the menu's heading; when the menu goes, the panel goes back to where it was
/// (its home under the flat picture, or where the user dragged it). The room has no space under the picture for both.
/// </summary>
public sealed class PlayerPanelPlacement : Behaviour
{
    /// <summary>Gap between the panel's rows and what they stand next to (the picture's lower edge, the menu's top), in degrees.</summary>
    public const float GapDegrees = 0.4f;

    /// <summary>How far below the eye line the flat picture's lower edge is seen, in degrees.</summary>
    public static float PictureEdgeDegrees => Below(-Display.RoomScreen.FlatHeight / 2, Display.RoomScreen.FlatDistance);

    /// <summary>The drag helper that carries the panel (its sphere and its remembered place).</summary>
    public TransformDragHelper? Drag;
    /// <summary>The top and bottom of the panel's rows, in metres up the panel from its origin.</summary>
    public float ContentTop, ContentBottom;

    Transform? menu;
    Func<bool>? menuShown;
    float menuTop;
    bool standing;
    Vector3 placedFor;

    /// <summary>The point on a sphere around the eye at a heading (degrees right) and a depression (degrees down).</summary>
    public static Vector3 OnSphere(float heading, float below, float radius) => Vector3.Transform(Vector3.UnitZ, Rotation.Euler(below, heading, 0)) * radius;

    /// <summary>How far below the line to a panel's origin a point <paramref name="y"/> metres up the panel is seen, in degrees.</summary>
    public static float Below(float y, float distance) => MathF.Atan2(-y, distance) * Mathx.Rad2Deg;

    /// <summary>Follows a menu: while it is shown, the panel stands above the point <paramref name="top"/> metres up the menu.</summary>
    public void Follow(Transform menuTransform, Func<bool> shown, float top)
    {
        menu = menuTransform;
        menuShown = shown;
        menuTop = top;
    }

    protected override void OnAfterUpdates()
    {
        if (Drag == null || !menu.IsAlive() || menuShown == null || Drag.drag) return;
        bool shown = menuShown();
        if (shown && (!standing || Vector3.DistanceSquared(menu!.Position, placedFor) > 1e-4f)) StandAboveMenu();
        else if (!shown && standing)
        {
            standing = false;
            Drag.JumpBack();
        }
    }

    // A jump that the drag helper does not remember, so that its jump back returns to the panel's own place.
    void StandAboveMenu()
    {
        var centre = Drag!.sphereCenter;
        var point = menu!.Position + menu.Up * menuTop - centre;
        float heading = MathF.Atan2(point.X, point.Z) * Mathx.Rad2Deg;
        float below = MathF.Atan2(-point.Y, MathF.Sqrt(point.X * point.X + point.Z * point.Z)) * Mathx.Rad2Deg;
        float panel = below - GapDegrees - Below(ContentBottom, Drag.sphereRadius);
        Drag.JumpOnPosition(centre, OnSphere(heading, panel, 1), Vector2.Zero);
        standing = true;
        placedFor = menu.Position;
    }
}
