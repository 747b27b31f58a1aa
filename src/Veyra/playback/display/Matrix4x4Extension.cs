using System.Numerics;

namespace Veyra.Playback.Display;

/// <summary>
/// Reads rotation and position out of a transform matrix. Entries are named m(row)(column) as in the column-vector
/// reading (m03 is the x translation); System.Numerics keeps the transpose, so m(r)(c) is its M(c+1)(r+1).
/// </summary>
public static class Matrix4x4Extension
{
    /// <summary>The rotation part of a rotation-and-translation matrix.</summary>
    public static Quaternion GetRotation(this Matrix4x4 m)
    {
        float m00 = m.M11, m11 = m.M22, m22 = m.M33;
        float m01 = m.M21, m10 = m.M12, m02 = m.M31, m20 = m.M13, m12 = m.M32, m21 = m.M23;
        var w = MathF.Sqrt(MathF.Max(0, 1 + m00 + m11 + m22)) / 2;
        var x = MathF.Sqrt(MathF.Max(0, 1 + m00 - m11 - m22)) / 2;
        var y = MathF.Sqrt(MathF.Max(0, 1 - m00 + m11 - m22)) / 2;
        var z = MathF.Sqrt(MathF.Max(0, 1 - m00 - m11 + m22)) / 2;
        return new Quaternion(WithSign(x, m21 - m12), WithSign(y, m02 - m20), WithSign(z, m10 - m01), w);
    }

    /// <summary>The translation part of a matrix.</summary>
    public static Vector3 GetPosition(this Matrix4x4 m) => new(m.M41, m.M42, m.M43);

    private static float WithSign(float value, float source) => source >= 0 ? value : -value;
}
