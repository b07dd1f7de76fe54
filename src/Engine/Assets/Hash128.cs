/*
 * Holds a hash as two unsigned 64-bit halves, the first eight bytes or sixteen digits in _u0 and
 * the rest in _u1. FromBytes and Parse both read the most significant end first, so ToString gives
 * the same digits back in lower case.
 */
using System.Globalization;

namespace Engine;

/// <summary>A 128-bit content hash, written as 32 lower-case hexadecimal digits.</summary>
public readonly struct Hash128 : IEquatable<Hash128>, IComparable<Hash128>
{
    private readonly ulong _u0, _u1;

    public Hash128(ulong u0, ulong u1) { _u0 = u0; _u1 = u1; }

    public bool isValid => _u0 != 0 || _u1 != 0;

    public static Hash128 FromBytes(ReadOnlySpan<byte> b)
    {
        if (b.Length != 16) throw new ArgumentException("A hash has 16 bytes.");
        // Big-endian reading keeps byte order equal to digit order: bytes 01, 02 at the front
        // print as "0102".
        return new Hash128(System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(b), System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(b[8..]));
    }

    /// <summary>Reads 32 hexadecimal digits; anything else gives the all-zero hash.</summary>
    public static Hash128 Parse(string? text)
    {
        if (text == null || text.Length != 32) return default;
        // AllowHexSpecifier alone refuses signs, spaces and a 0x prefix, but takes upper-case
        // digits.
        if (!ulong.TryParse(text.AsSpan(0, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var a)) return default;
        if (!ulong.TryParse(text.AsSpan(16, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var b)) return default;
        return new Hash128(a, b);
    }

    public override string ToString() => _u0.ToString("x16", CultureInfo.InvariantCulture) + _u1.ToString("x16", CultureInfo.InvariantCulture);
    public bool Equals(Hash128 o) => _u0 == o._u0 && _u1 == o._u1;
    public override bool Equals(object? obj) => obj is Hash128 h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(_u0, _u1);
    /// <summary>
    /// The low halves only break ties, so the order matches an ordinal comparison of the ToString
    /// texts.
    /// </summary>
    public int CompareTo(Hash128 o) => _u0 != o._u0 ? _u0.CompareTo(o._u0) : _u1.CompareTo(o._u1);
    public static bool operator ==(Hash128 a, Hash128 b) => a.Equals(b);
    public static bool operator !=(Hash128 a, Hash128 b) => !a.Equals(b);
}
