using System.Numerics;

namespace Veyra.Playback.Display;

/// <summary>Lens distortion of one eye: the centre's offset from the picture centre and four radial coefficients.</summary>
public struct DistortionData
{
    /// <summary>Offset of the distortion centre from the picture centre, in picture units.</summary>
    public Vector2 CenterOffset;
    /// <summary>Radial coefficients k1, k2, k3, k4.</summary>
    public Vector4 Coefficients;

    /// <summary>Whether any offset or coefficient is non-zero.</summary>
    public readonly bool IsSet => CenterOffset != Vector2.Zero || Coefficients != Vector4.Zero;
}

/// <summary>How a wide-angle picture is laid around the viewer (a value record, copied whole).</summary>
public struct Projection
{
    public const float _H_FOV_MIN = 1, _H_FOV_MAX = 360, _V_FOV_MIN = 1, _V_FOV_MAX = 180;
    public const float _TILT_MIN = -90, _TILT_MAX = 90, _MESH_OFFSET_MIN = -1, _MESH_OFFSET_MAX = 1;

    /// <summary>Horizontal field of view in degrees, 1 to 360.</summary>
    public float HFov;
    /// <summary>Vertical field of view in degrees, 1 to 180.</summary>
    public float VFov;
    /// <summary>Vertical shift of the picture centre, -1 to 1.</summary>
    public float VerticalMeshOffset;
    /// <summary>Tilt of the mesh about its x axis in degrees, -90 to 90.</summary>
    public float Tilt;
    /// <summary>The picture is stored rotated by a quarter turn.</summary>
    public bool IsRotated;
    /// <summary>The mesh the picture is shown on.</summary>
    public ProjectionMesh.MeshType MeshType;
    /// <summary>Lens distortion of the left eye.</summary>
    public DistortionData DistortionLeft;
    /// <summary>Lens distortion of the right eye.</summary>
    public DistortionData DistortionRight;
    /// <summary>Focal length in pixels; 0 means no distortion correction.</summary>
    public float FocalLength;

    /// <summary>The projection a new mesh starts with: a 180 by 120 degree fisheye, no distortion.</summary>
    public static Projection Default => new() { HFov = 180, VFov = 120, MeshType = ProjectionMesh.MeshType.Fisheye };

    /// <summary>Clamps the fields of view, the tilt and the vertical offset to their ranges.</summary>
    public void Validate()
    {
        HFov = Math.Clamp(HFov, _H_FOV_MIN, _H_FOV_MAX);
        VFov = Math.Clamp(VFov, _V_FOV_MIN, _V_FOV_MAX);
        Tilt = Math.Clamp(Tilt, _TILT_MIN, _TILT_MAX);
        VerticalMeshOffset = Math.Clamp(VerticalMeshOffset, _MESH_OFFSET_MIN, _MESH_OFFSET_MAX);
    }
}
