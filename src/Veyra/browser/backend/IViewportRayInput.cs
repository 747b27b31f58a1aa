using System.Numerics;

namespace Veyra.Browser.Backend;

/// <summary>What page input needs of the viewport input: cast the ray once a frame, the hit's texture point, the wheel.</summary>
public interface IViewportRayInput
{
    /// <summary>Casts the pointer ray against the viewports.</summary>
    void UpdateInput();

    /// <summary>Whether the ray hit a viewport this frame.</summary>
    bool HasHit { get; }

    /// <summary>The hit's texture coordinate, origin at the bottom left.</summary>
    Vector2 HitTextureCoordinate { get; }

    /// <summary>The scroll of this frame (wheel or stick) over the page.</summary>
    Vector2 GetScrollDelta();
}
