using System.Numerics;
using Stage.Core;
using Stage.Mathematics;

namespace Veyra.Playback.Controls;

/// <summary>
/// Where the player panel floats, as seen from the viewer at its parent's origin: at home just under the lower edge
/// of the flat screen's picture, facing the eye; while the main menu is shown, on the menu's heading just above it,
/// so that neither covers the other (the menu sits lower than the room leaves room for both under the picture).
/// </summary>
public sealed class PlayerPanelPlacement : Behaviour
{
    /// <summary>The panel's distance from the eye.</summary>
    public const float Distance = 1.1f;
    /// <summary>Gap between the picture's lower edge (or the menu's top) and the panel, in degrees.</summary>
    public const float GapDegrees = 0.4f;

    /// <summary>Degrees below the eye line of the flat picture's lower edge.</summary>
    public float PictureEdgeDegrees;
    /// <summary>The content's centre on the canvas and its height, in the canvas's local units (metres).</summary>
    public Vector2 ContentCentre;
    public float ContentHeight;

    Transform? menu;
    Func<bool>? menuShown;
    float menuTop;

    /// <summary>Follows a menu: while it is shown, the panel stands above the point <paramref name="top"/> metres up its own axis.</summary>
    public void Follow(Transform menuTransform, Func<bool> shown, float top)
    {
        menu = menuTransform;
        menuShown = shown;
        menuTop = top;
        Place();
    }

    protected override void OnFirstFrame() => Place();

    protected override void OnAfterUpdates() => Place();

    /// <summary>Puts the panel at home, or above the followed menu while it is shown.</summary>
    public void Place()
    {
        float heading = 0, topDegrees = PictureEdgeDegrees + GapDegrees;
        var half = MathF.Atan(ContentHeight / 2 / Distance) * Mathx.Rad2Deg;
        float centreDegrees = topDegrees + half;
        if (menu.IsAlive() && menuShown?.Invoke() == true)
        {
            var point = menu!.Position + menu.Up * menuTop;
            if (Transform.Parent is { } parent) point = parent.InverseTransformPoint(point);
            heading = MathF.Atan2(point.X, point.Z) * Mathx.Rad2Deg;
            var below = MathF.Atan2(-point.Y, MathF.Sqrt(point.X * point.X + point.Z * point.Z)) * Mathx.Rad2Deg;
            centreDegrees = below - GapDegrees - half;
        }
        var rotation = Rotation.Euler(centreDegrees, heading, 0);
        var centre = Vector3.Transform(Vector3.UnitZ, rotation) * Distance;
        var position = centre - Vector3.Transform(new Vector3(ContentCentre, 0), rotation);
        if (Transform.LocalPosition != position) Transform.LocalPosition = position;
        if (Transform.LocalRotation != rotation) Transform.LocalRotation = rotation;
    }
}
