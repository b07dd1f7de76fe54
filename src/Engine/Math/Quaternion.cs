/*
 * Stores a rotation as four floats and converts it to and from axis-angle, direction pairs and
 * Euler degrees. AngleAxis, FromToRotation and Euler build rotations, the two multiplication
 * operators chain them or turn a Vector3, and Lerp, Slerp and Angle compare or blend them. The
 * vector product and the Euler getter assume unit length without checking it, so hand-filled
 * values need Normalize first. Public angles are in degrees, while the trigonometry inside works
 * on half angles in radians.
 */
using System.Globalization;

namespace Engine;

public struct Quaternion : IEquatable<Quaternion>
{
    public float x, y, z, w;
    public Quaternion(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }

    public static Quaternion identity => new(0f, 0f, 0f, 1f);

    /// <summary>
    /// The right operand acts first: (a * b) * v equals a * (b * v), so swapping the operands
    /// generally changes the result.
    /// </summary>
    public static Quaternion operator *(Quaternion a, Quaternion b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
        a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    /// <summary>
    /// Expands q into a rotation matrix and applies it to v. A quarter turn about y, (0, 0.7071, 0,
    /// 0.7071), makes yy and wy both 1, so (0, 0, 1) becomes (1, 0, 0).
    /// </summary>
    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        float x2 = q.x * 2f, y2 = q.y * 2f, z2 = q.z * 2f;
        float xx = q.x * x2, yy = q.y * y2, zz = q.z * z2;
        float xy = q.x * y2, xz = q.x * z2, yz = q.y * z2;
        float wx = q.w * x2, wy = q.w * y2, wz = q.w * z2;
        return new Vector3(
            (1f - (yy + zz)) * v.x + (xy - wz) * v.y + (xz + wy) * v.z,
            (xy + wz) * v.x + (1f - (xx + zz)) * v.y + (yz - wx) * v.z,
            (xz - wy) * v.x + (yz + wx) * v.y + (1f - (xx + yy)) * v.z);
    }

    public static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;
    /// <summary>
    /// For unit values the dot is the cosine of half the angle between them, so this accepts about
    /// 0.16 degrees of difference. The negated form of a rotation gives -1 and compares unequal.
    /// </summary>
    public static bool operator ==(Quaternion a, Quaternion b) => Dot(a, b) > 0.999999f;
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    public static Quaternion Inverse(Quaternion q)
    {
        float n = Dot(q, q);
        // Dividing by the squared length makes this a true inverse for non-unit values too; zero
        // length yields identity instead of a division by zero.
        return n <= 0f ? identity : new Quaternion(-q.x / n, -q.y / n, -q.z / n, q.w / n);
    }

    public static Quaternion Normalize(Quaternion q)
    {
        float m = MathF.Sqrt(Dot(q, q));
        return m < 1e-6f ? identity : new Quaternion(q.x / m, q.y / m, q.z / m, q.w / m);
    }

    public readonly Quaternion normalized => Normalize(this);

    public static Quaternion AngleAxis(float angle, Vector3 axis)
    {
        axis = axis.normalized;
        // The product formulas use half the angle: 90 degrees about y gives sine and cosine of 45
        // degrees, 0.7071 each.
        float half = angle * Mathf.Deg2Rad * 0.5f;
        float s = MathF.Sin(half);
        return new Quaternion(axis.x * s, axis.y * s, axis.z * s, MathF.Cos(half));
    }

    /// <summary>The shortest rotation that turns direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        var a = from.normalized;
        var b = to.normalized;
        // A near-zero input normalizes to zero, so d is 0, the cross product vanishes and the
        // result is identity.
        float d = Vector3.Dot(a, b);
        if (d >= 1f - 1e-6f) return identity;
        if (d <= -1f + 1e-6f)
        {
            // Opposite directions: half a turn about any axis perpendicular to both.
            var axis = Vector3.Cross(Vector3.right, a);
            // When a lies along the x axis the first cross product is almost zero, so up supplies
            // a usable axis instead.
            if (axis.sqrMagnitude < 1e-6f) axis = Vector3.Cross(Vector3.up, a);
            return AngleAxis(180f, axis);
        }
        var c = Vector3.Cross(a, b);
        // The cross product has length sin and w is 1 + cos, whose ratio is the tangent of the
        // half angle, so normalizing gives the rotation without trigonometry. At 90 degrees both
        // are 1 and become 0.7071.
        return Normalize(new Quaternion(c.x, c.y, c.z, 1f + d));
    }

    /// <summary>Rotation by z degrees, then x, then y (the usual engine order).</summary>
    public static Quaternion Euler(float ex, float ey, float ez)
    {
        float hx = ex * Mathf.Deg2Rad * 0.5f, hy = ey * Mathf.Deg2Rad * 0.5f, hz = ez * Mathf.Deg2Rad * 0.5f;
        float sx = MathF.Sin(hx), cx = MathF.Cos(hx), sy = MathF.Sin(hy), cy = MathF.Cos(hy), sz = MathF.Sin(hz), cz = MathF.Cos(hz);
        var qx = new Quaternion(sx, 0, 0, cx);
        var qy = new Quaternion(0, sy, 0, cy);
        var qz = new Quaternion(0, 0, sz, cz);
        // The eulerAngles getter decodes exactly this product, so the order can only change in
        // both places together.
        return qy * qx * qz;
    }

    public static Quaternion Euler(Vector3 e) => Euler(e.x, e.y, e.z);

    public Vector3 eulerAngles
    {
        readonly get
        {
            // Inverse of Euler(): R = Ry * Rx * Rz.
            float sinX = 2f * (w * x - y * z);
            // Rounding can push the sine slightly past 1, where Asin would return NaN.
            sinX = Mathf.Clamp(sinX, -1f, 1f);
            float ax = MathF.Asin(sinX);
            float ay, az;
            if (MathF.Abs(sinX) < 0.99999f)
            {
                ay = MathF.Atan2(2f * (w * y + x * z), 1f - 2f * (x * x + y * y));
                az = MathF.Atan2(2f * (w * z + x * y), 1f - 2f * (x * x + z * z));
            }
            else
            {
                // With x near 90 or -90 degrees, y and z turn about the same line and only their
                // combination can be recovered. It is all given to y: Euler(90, 30, 10) reads back
                // as about (90, 20, 0).
                ay = MathF.Atan2(-2f * (x * z - w * y), 1f - 2f * (y * y + z * z));
                az = 0f;
            }
            // The remainder keeps the sign of its input, so negatives gain a full turn: -90
            // becomes 270.
            static float Wrap(float r) { float d = r * Mathf.Rad2Deg; d %= 360f; if (d < 0f) d += 360f; return d; }
            return new Vector3(Wrap(ax), Wrap(ay), Wrap(az));
        }
        set => this = Euler(value);
    }

    public static Quaternion Lerp(Quaternion a, Quaternion b, float t)
    {
        t = Mathf.Clamp01(t);
        // Negating all four components leaves the rotation unchanged, so this flip makes the blend
        // take the shorter way round.
        if (Dot(a, b) < 0f) b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
        return Normalize(new Quaternion(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t));
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t)
    {
        t = Mathf.Clamp01(t);
        float cos = Dot(a, b);
        if (cos < 0f) { b = new Quaternion(-b.x, -b.y, -b.z, -b.w); cos = -cos; }
        // At small angles the sine used as divisor below nears zero. Lerp is almost identical
        // there, and this exit also keeps a cosine rounded above 1 away from Acos.
        if (cos > 0.9995f) return Lerp(a, b, t);
        float theta = MathF.Acos(cos);
        float s = MathF.Sin(theta);
        float wa = MathF.Sin((1f - t) * theta) / s, wb = MathF.Sin(t * theta) / s;
        return new Quaternion(a.x * wa + b.x * wb, a.y * wa + b.y * wb, a.z * wa + b.z * wb, a.w * wa + b.w * wb);
    }

    public static float Angle(Quaternion a, Quaternion b)
    {
        // The absolute value treats a rotation and its negation as equal, and the cap keeps Acos
        // in its domain.
        float d = MathF.Min(MathF.Abs(Dot(a, b)), 1f);
        return d > 0.999999f ? 0f : MathF.Acos(d) * 2f * Mathf.Rad2Deg;
    }

    /// <summary>
    /// Exact comparison, component by component, matching GetHashCode; the == operator is tolerant
    /// instead.
    /// </summary>
    public readonly bool Equals(Quaternion o) => x.Equals(o.x) && y.Equals(o.y) && z.Equals(o.z) && w.Equals(o.w);
    public override readonly bool Equals(object? obj) => obj is Quaternion q && Equals(q);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "({0:F5}, {1:F5}, {2:F5}, {3:F5})", x, y, z, w);
}
