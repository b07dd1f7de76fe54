/// <summary>
/// Typed writes for the messages the scripts build on a stream buffer's writer: little-endian numbers, texts in
/// the writer's encoding, strings with a 7-bit-group length before them.
/// </summary>
public static class BinaryWriterExtentions
{
    /// <summary>
    /// Takes one byte, 1 for true and 0 for false.
    /// </summary>
    public static void WriteBool(this BinaryWriter writer, bool value) => writer.Write(value);
    public static void WriteByte(this BinaryWriter writer, byte value) => writer.Write(value);
    public static void WriteSbyte(this BinaryWriter writer, sbyte value) => writer.Write(value);
    /// <summary>
    /// Puts the low byte first, so 258 goes out as the bytes 2 and 1.
    /// </summary>
    public static void WriteShort(this BinaryWriter writer, short value) => writer.Write(value);
    public static void WriteUShort(this BinaryWriter writer, ushort value) => writer.Write(value);
    public static void WriteInt(this BinaryWriter writer, int value) => writer.Write(value);
    public static void WriteUInt(this BinaryWriter writer, uint value) => writer.Write(value);
    public static void WriteLong(this BinaryWriter writer, long value) => writer.Write(value);
    public static void WriteULong(this BinaryWriter writer, ulong value) => writer.Write(value);
    public static void WriteFloat(this BinaryWriter writer, float value) => writer.Write(value);
    public static void WriteDouble(this BinaryWriter writer, double value) => writer.Write(value);
    /// <summary>
    /// Takes 16 bytes, whatever the value.
    /// </summary>
    public static void WriteDecimal(this BinaryWriter writer, decimal value) => writer.Write(value);
    /// <summary>
    /// The size depends on the writer's encoding: under UTF-8 "a" takes one byte and "é" two. Half
    /// of a surrogate pair cannot be written this way and throws.
    /// </summary>
    public static void WriteChar(this BinaryWriter writer, char value) => writer.Write(value);
    /// <summary>
    /// No count is written, so the reading side has to know how many characters follow.
    /// </summary>
    public static void WriteChars(this BinaryWriter writer, char[] chars) => writer.Write(chars);
    public static void WriteChars(this BinaryWriter writer, char[] chars, int index, int count) => writer.Write(chars, index, count);
    /// <summary>
    /// The length in front counts encoded bytes, not characters, low seven bits first with the high
    /// bit marking another group: 200 bytes give the prefix 0xC8 0x01.
    /// </summary>
    public static void WriteString(this BinaryWriter writer, string value) => writer.Write(value);
    /// <summary>
    /// Raw bytes without a length; write the count first if the reader cannot know it.
    /// </summary>
    public static void WriteBuffer(this BinaryWriter writer, byte[] buffer) => writer.Write(buffer);
    public static void WriteBuffer(this BinaryWriter writer, byte[] buffer, int index, int count) => writer.Write(buffer, index, count);
}
