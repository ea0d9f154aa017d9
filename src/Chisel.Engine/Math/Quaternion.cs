/*
 * Represents 3D rotations as quaternions and converts them to and from axis-angle, Euler angles
 * and basis vectors. Euler builds on AngleAxis, LookRotation hands a perpendicular frame to
 * FromBasis, and RotateTowards combines Angle with SlerpUnclamped. The constructor stores whatever
 * it is given, while the products, Inverse and Angle rely on unit length, so hand-built values
 * should go through normalized first. A quaternion and its negation are the same rotation; Angle
 * and SlerpUnclamped allow for that, while == compares the signed dot product.
 */
using System.Globalization;

namespace Chisel.Engine;

/// <summary>
/// A rotation. Euler angles are in degrees and applied z first, then x, then y (R = Ry·Rx·Rz);
/// angles read back lie in [0, 360).
/// </summary>
public struct Quaternion : IEquatable<Quaternion>
{
    public float x, y, z, w;

    public Quaternion(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }

    /// <summary>
    /// default(Quaternion) is all zeros, which is not a rotation, so start from this value instead.
    /// </summary>
    public static readonly Quaternion identity = new(0, 0, 0, 1);

    /// <summary>
    /// Stores the axis times the sine of half the angle, and the cosine in w: 90 degrees about up
    /// gives (0, 0.7071, 0, 0.7071). The axis needs a length above 1e-5, because shorter ones
    /// normalise to zero.
    /// </summary>
    public static Quaternion AngleAxis(float angle, Vector3 axis)
    {
        axis = axis.normalized;
        float h = angle * Mathf.Deg2Rad * 0.5f, s = MathF.Sin(h);
        return new Quaternion(axis.x * s, axis.y * s, axis.z * s, MathF.Cos(h));
    }

    public static Quaternion Euler(float ex, float ey, float ez)
    {
        var qx = AngleAxis(ex, Vector3.right);
        var qy = AngleAxis(ey, Vector3.up);
        var qz = AngleAxis(ez, Vector3.forward);
        // The right-hand factor acts first, so this order applies z, then x, then y. The
        // eulerAngles getter undoes exactly this order, so the two must change together.
        return qy * qx * qz;
    }
    public static Quaternion Euler(Vector3 e) => Euler(e.x, e.y, e.z);

    public Vector3 eulerAngles
    {
        readonly get
        {
            // Row-major rotation matrix entries used by the z-x-y decomposition.
            float xx = x * x, yy = y * y, zz = z * z;
            float m12 = 2f * (y * z - w * x);
            float m02 = 2f * (x * z + w * y);
            float m22 = 1f - 2f * (xx + yy);
            float m10 = 2f * (x * y + w * z);
            float m11 = 1f - 2f * (xx + zz);
            float ex, ey, ez;
            // For this rotation order m12 is minus the sine of the x angle. Rounding can push it
            // slightly past 1, where Asin would return NaN.
            float sx = Mathf.Clamp(-m12, -1f, 1f);
            if (MathF.Abs(sx) < 0.99999f)
            {
                // Asin keeps x within 90 degrees of zero, so other inputs read back as an
                // equivalent triple: Euler(100, 0, 0) gives about (80, 180, 180).
                ex = MathF.Asin(sx);
                ey = MathF.Atan2(m02, m22);
                ez = MathF.Atan2(m10, m11);
            }
            else
            {
                // With x at 90 degrees either way, y and z turn about the same line and the
                // entries used above shrink towards zero. Fixing z at 0 gives y the whole turn:
                // Euler(90, 30, 10) reads back as about (90, 20, 0).
                float m00 = 1f - 2f * (yy + zz);
                float m20 = 2f * (x * z - w * y);
                ex = MathF.Asin(sx);
                ey = MathF.Atan2(-m20, m00);
                ez = 0f;
            }
            return new Vector3(Clean(ex * Mathf.Rad2Deg), Clean(ey * Mathf.Rad2Deg), Clean(ez * Mathf.Rad2Deg));
        }
        set => this = Euler(value);
    }

    private static float Clean(float a)
    {
        a = Mathf.WrapAngle360(a);
        // Snap values a hair under 360 (or over 0) to keep read-backs tidy.
        if (a > 359.9999f || a < 0.0001f) a = 0f;
        return a;
    }

    public static Quaternion operator *(Quaternion a, Quaternion b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
        a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    /// <summary>
    /// Expands q into its rotation matrix and multiplies v by it, which holds only for unit q. A
    /// 90-degree turn about up takes forward to right.
    /// </summary>
    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        float x2 = q.x * 2f, y2 = q.y * 2f, z2 = q.z * 2f;
        float xx = q.x * x2, yy = q.y * y2, zz = q.z * z2, xy = q.x * y2, xz = q.x * z2, yz = q.y * z2;
        float wx = q.w * x2, wy = q.w * y2, wz = q.w * z2;
        return new Vector3(
            (1f - (yy + zz)) * v.x + (xy - wz) * v.y + (xz + wy) * v.z,
            (xy + wz) * v.x + (1f - (xx + zz)) * v.y + (yz - wx) * v.z,
            (xz - wy) * v.x + (yz + wx) * v.y + (1f - (xx + yy)) * v.z);
    }

    /// <summary>
    /// Approximate: unit quaternions less than about 0.16 degrees apart compare equal. Equals and
    /// GetHashCode use the exact components instead.
    /// </summary>
    public static bool operator ==(Quaternion a, Quaternion b) => Dot(a, b) > 0.999999f;
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    public static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;
    /// <summary>
    /// Negating the vector part inverts unit quaternions only; there is no division by the squared
    /// length.
    /// </summary>
    public static Quaternion Inverse(Quaternion q) => new(-q.x, -q.y, -q.z, q.w);
    public readonly Quaternion normalized
    {
        get
        {
            float m = MathF.Sqrt(x * x + y * y + z * z + w * w);
            // A length near zero would divide into NaN or infinity, so it yields identity.
            return m < 1e-8f ? identity : new Quaternion(x / m, y / m, z / m, w / m);
        }
    }
    /// <summary>
    /// The dot product is the cosine of half the angle between the rotations, hence the doubling:
    /// 0.7071 gives 90 degrees. The absolute value picks the shorter way round, so results lie in 0
    /// to 180.
    /// </summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float d = MathF.Min(MathF.Abs(Dot(a, b)), 1f);
        return d > 0.999999f ? 0f : MathF.Acos(d) * 2f * Mathf.Rad2Deg;
    }
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));
    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        float d = Dot(a, b);
        // Negating b keeps its rotation but makes the blend take the shorter arc.
        if (d < 0f) { b = new Quaternion(-b.x, -b.y, -b.z, -b.w); d = -d; }
        // For nearly equal inputs the sine below approaches zero, so a straight blend,
        // renormalised, replaces the division.
        if (d > 0.9995f)
            return new Quaternion(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t).normalized;
        float th = MathF.Acos(d), s = MathF.Sin(th);
        float wa = MathF.Sin((1 - t) * th) / s, wb = MathF.Sin(t * th) / s;
        return new Quaternion(a.x * wa + b.x * wb, a.y * wa + b.y * wb, a.z * wa + b.z * wb, a.w * wa + b.w * wb);
    }
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        // Angle returns exactly 0 for near-equal inputs, which would otherwise be a divisor here.
        // At 90 degrees apart, a limit of 30 gives t = 1/3; a negative limit turns away from the
        // target.
        return angle == 0f ? to : SlerpUnclamped(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    /// <summary>Rotation whose forward (z) is <paramref name="forward"/> and whose up leans to <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = forward.normalized;
        if (f.sqrMagnitude < 1e-10f) return identity;
        var r = Vector3.Cross(up, f);
        // An up that is zero or parallel to forward gives no right vector, so a world axis that is
        // not parallel to forward stands in.
        if (r.sqrMagnitude < 1e-10f) r = Vector3.Cross(MathF.Abs(f.y) < 0.9f ? Vector3.up : Vector3.right, f);
        r = r.normalized;
        var u = Vector3.Cross(f, r);
        return FromBasis(r, u, f);
    }
    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.up);

    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        var a = from.normalized; var b = to.normalized;
        float d = Vector3.Dot(a, b);
        if (d > 0.999999f) return identity;
        if (d < -0.999999f)
        {
            // Opposite vectors have a zero cross product, so some perpendicular axis must be
            // chosen for the half turn; up is the fallback when a lies along x.
            var axis = Vector3.Cross(Vector3.right, a);
            if (axis.sqrMagnitude < 1e-6f) axis = Vector3.Cross(Vector3.up, a);
            return AngleAxis(180f, axis);
        }
        var c = Vector3.Cross(a, b);
        // The cross product has length sin and w is 1 + cos, which normalise to the sine and
        // cosine of half the angle. Right to up gives (0, 0, 1, 1), a 90-degree turn about z. A
        // zero input vector ends here as identity.
        return new Quaternion(c.x, c.y, c.z, 1f + d).normalized;
    }

    /// <summary>From the columns of a rotation matrix (right, up, forward).</summary>
    public static Quaternion FromBasis(Vector3 r, Vector3 u, Vector3 f)
    {
        float m00 = r.x, m10 = r.y, m20 = r.z, m01 = u.x, m11 = u.y, m21 = u.z, m02 = f.x, m12 = f.y, m22 = f.z;
        // Each branch takes the root for a component known to be large, so that s is never a tiny
        // divisor. A half turn about y has trace -1 and m11 = 1, takes the third branch with s = 4
        // and gives (0, 1, 0, 0). The vectors must be perpendicular and of unit length.
        float tr = m00 + m11 + m22;
        Quaternion q;
        if (tr > 0f)
        {
            float s = MathF.Sqrt(tr + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return q.normalized;
    }

    public readonly bool Equals(Quaternion o) => x.Equals(o.x) && y.Equals(o.y) && z.Equals(o.z) && w.Equals(o.w);
    public override readonly bool Equals(object? obj) => obj is Quaternion q && Equals(q);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "({0:F5}, {1:F5}, {2:F5}, {3:F5})", x, y, z, w);
}
