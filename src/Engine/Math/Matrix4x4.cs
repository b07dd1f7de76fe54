/*
 * Provides the 4x4 transform arithmetic for positions and directions. Vectors are columns
 * multiplied on the right, so translation sits in m03, m13 and m23, and in a product the
 * right-hand matrix acts first. TRS builds a transform, the operator chains several, the Multiply
 * methods apply one, and inverse undoes it by way of System.Numerics, which uses the transposed
 * layout.
 */
namespace Engine;

/// <summary>Column-vector affine/projective 4x4 matrix (m[row][col]), float32.</summary>
public struct Matrix4x4 : IEquatable<Matrix4x4>
{
    public float m00, m01, m02, m03, m10, m11, m12, m13, m20, m21, m22, m23, m30, m31, m32, m33;

    /// <summary>
    /// The diagonal must be set, since a default matrix is all zeros and collapses every point to
    /// the origin.
    /// </summary>
    public static Matrix4x4 identity => new() { m00 = 1, m11 = 1, m22 = 1, m33 = 1 };

    /// <summary>
    /// Scales first, then rotates, then translates. The quaternion must have unit length, or the
    /// rotation part is distorted.
    /// </summary>
    public static Matrix4x4 TRS(Vector3 t, Quaternion q, Vector3 s)
    {
        // Doubled components give the 2xy-style products of the quaternion formula. For a quarter
        // turn about z (z = w = √½), zz and wz are both 1, so m00 = 0 and m10 = 1: the x axis
        // turns onto y.
        float x2 = q.x * 2f, y2 = q.y * 2f, z2 = q.z * 2f;
        float xx = q.x * x2, yy = q.y * y2, zz = q.z * z2, xy = q.x * y2, xz = q.x * z2, yz = q.y * z2;
        float wx = q.w * x2, wy = q.w * y2, wz = q.w * z2;
        return new Matrix4x4
        {
            m00 = (1f - (yy + zz)) * s.x, m01 = (xy - wz) * s.y, m02 = (xz + wy) * s.z, m03 = t.x,
            m10 = (xy + wz) * s.x, m11 = (1f - (xx + zz)) * s.y, m12 = (yz - wx) * s.z, m13 = t.y,
            m20 = (xz - wy) * s.x, m21 = (yz + wx) * s.y, m22 = (1f - (xx + yy)) * s.z, m23 = t.z,
            m33 = 1f,
        };
    }

    /// <summary>
    /// Each element is a row of a times a column of b. Order matters: (a * b) applied to a point
    /// equals a applied to the result of b, so a parent's transform goes on the left.
    /// </summary>
    public static Matrix4x4 operator *(Matrix4x4 a, Matrix4x4 b) => new()
    {
        m00 = a.m00 * b.m00 + a.m01 * b.m10 + a.m02 * b.m20 + a.m03 * b.m30,
        m01 = a.m00 * b.m01 + a.m01 * b.m11 + a.m02 * b.m21 + a.m03 * b.m31,
        m02 = a.m00 * b.m02 + a.m01 * b.m12 + a.m02 * b.m22 + a.m03 * b.m32,
        m03 = a.m00 * b.m03 + a.m01 * b.m13 + a.m02 * b.m23 + a.m03 * b.m33,
        m10 = a.m10 * b.m00 + a.m11 * b.m10 + a.m12 * b.m20 + a.m13 * b.m30,
        m11 = a.m10 * b.m01 + a.m11 * b.m11 + a.m12 * b.m21 + a.m13 * b.m31,
        m12 = a.m10 * b.m02 + a.m11 * b.m12 + a.m12 * b.m22 + a.m13 * b.m32,
        m13 = a.m10 * b.m03 + a.m11 * b.m13 + a.m12 * b.m23 + a.m13 * b.m33,
        m20 = a.m20 * b.m00 + a.m21 * b.m10 + a.m22 * b.m20 + a.m23 * b.m30,
        m21 = a.m20 * b.m01 + a.m21 * b.m11 + a.m22 * b.m21 + a.m23 * b.m31,
        m22 = a.m20 * b.m02 + a.m21 * b.m12 + a.m22 * b.m22 + a.m23 * b.m32,
        m23 = a.m20 * b.m03 + a.m21 * b.m13 + a.m22 * b.m23 + a.m23 * b.m33,
        m30 = a.m30 * b.m00 + a.m31 * b.m10 + a.m32 * b.m20 + a.m33 * b.m30,
        m31 = a.m30 * b.m01 + a.m31 * b.m11 + a.m32 * b.m21 + a.m33 * b.m31,
        m32 = a.m30 * b.m02 + a.m31 * b.m12 + a.m32 * b.m22 + a.m33 * b.m32,
        m33 = a.m30 * b.m03 + a.m31 * b.m13 + a.m32 * b.m23 + a.m33 * b.m33,
    };

    /// <summary>
    /// Ignores the bottom row, so it is exact only when that row is 0, 0, 0, 1, as TRS produces.
    /// </summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 p) => new(
        m00 * p.x + m01 * p.y + m02 * p.z + m03,
        m10 * p.x + m11 * p.y + m12 * p.z + m13,
        m20 * p.x + m21 * p.y + m22 * p.z + m23);

    /// <summary>
    /// Leaves out the translation column, as moving an object does not alter a direction; scale
    /// still changes the length.
    /// </summary>
    public readonly Vector3 MultiplyVector(Vector3 v) => new(
        m00 * v.x + m01 * v.y + m02 * v.z,
        m10 * v.x + m11 * v.y + m12 * v.z,
        m20 * v.x + m21 * v.y + m22 * v.z);

    public readonly Vector3 MultiplyPoint(Vector3 p)
    {
        float w = m30 * p.x + m31 * p.y + m32 * p.z + m33;
        var r = MultiplyPoint3x4(p);
        // The perspective divide: with a bottom row of 0, 0, 1, 0, a point at z = 2 has w = 2 and
        // its result is halved. A w of 0 cannot be divided by, so the result is returned
        // undivided.
        return w != 0f && w != 1f ? r / w : r;
    }

    /// <summary>
    /// Recomputed on each read, so keep the result in a local when transforming many points.
    /// </summary>
    public readonly Matrix4x4 inverse
    {
        get
        {
            // Passes columns as rows to match the row-vector layout of System.Numerics; the result
            // is transposed back the same way below.
            var n = new System.Numerics.Matrix4x4(m00, m10, m20, m30, m01, m11, m21, m31, m02, m12, m22, m32, m03, m13, m23, m33);
            // A matrix without an inverse, such as one with a zero scale on an axis, yields all
            // zeros rather than an exception.
            if (!System.Numerics.Matrix4x4.Invert(n, out var i)) return default;
            return new Matrix4x4
            {
                m00 = i.M11, m10 = i.M12, m20 = i.M13, m30 = i.M14,
                m01 = i.M21, m11 = i.M22, m21 = i.M23, m31 = i.M24,
                m02 = i.M31, m12 = i.M32, m22 = i.M33, m32 = i.M34,
                m03 = i.M41, m13 = i.M42, m23 = i.M43, m33 = i.M44,
            };
        }
    }

    /// <summary>
    /// Exact comparison without tolerance; a matrix containing NaN does not equal even itself.
    /// </summary>
    public readonly bool Equals(Matrix4x4 o) =>
        m00 == o.m00 && m01 == o.m01 && m02 == o.m02 && m03 == o.m03 && m10 == o.m10 && m11 == o.m11 && m12 == o.m12 && m13 == o.m13 &&
        m20 == o.m20 && m21 == o.m21 && m22 == o.m22 && m23 == o.m23 && m30 == o.m30 && m31 == o.m31 && m32 == o.m32 && m33 == o.m33;
    public override readonly bool Equals(object? obj) => obj is Matrix4x4 m && Equals(m);
    /// <summary>
    /// Hashes only the diagonal's first three elements and the translation. Equal matrices still
    /// agree, while ones differing elsewhere collide and are told apart by Equals.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(m00, m11, m22, m03, m13, m23);
    public static bool operator ==(Matrix4x4 a, Matrix4x4 b) => a.Equals(b);
    public static bool operator !=(Matrix4x4 a, Matrix4x4 b) => !a.Equals(b);
}
