using System.Buffers.Binary;
using System.Text;

namespace LinhaViva.Game.Scene.SaveFiles;

/// <summary>
/// Writes one record class as a binary-format (MS-NRBF) message, laid out the way the .NET binary
/// formatter lays out a plain class with Single, Int32, String and Int32[] fields:
///
///   SerializationHeader  (record 0)  root id 1, header id -1, version 1.0
///   BinaryLibrary        (record 12) library id 2, library name
///   ClassWithMembersAndTypes (5)     object id 1, class name, member names, one BinaryType per
///                                    member, their extra type info, library id 2
///   member values                    Single/Int32 inline; a String as BinaryObjectString (6) or
///                                    ObjectNull (10); an Int32[] as MemberReference (9)
///   ArraySinglePrimitive (record 15) one per referenced array, in the order referenced
///   MessageEnd           (record 11)
///
/// Object ids: the formatter numbers everything it writes from one counter, in the order it first
/// meets it. The root object is met first (1); its library is written just before its class record
/// and takes the next number (2) — formatter output has its library record as "0C 02 00 00 00"; then each
/// member in declaration order: a string takes the next number when it is written inline, an array
/// takes it when its reference is written (the array itself follows the class record). A null member
/// takes no number. The format allows any positive unique ids, so the reader does not depend on
/// this numbering; the writer follows it so that our files are byte-for-byte the formatter's.
///
/// The formatter writes a second MemberReference when the same string instance appears twice;
/// each member here is written as its own string (equal strings from different fields are
/// different instances in the game, so that is what the formatter would write too).
/// </summary>
public static class NrbfRecordWriter
{
    private const byte RecordHeader = 0, RecordClassWithMembersAndTypes = 5, RecordObjectString = 6,
        RecordMemberReference = 9, RecordObjectNull = 10, RecordMessageEnd = 11, RecordLibrary = 12,
        RecordArraySinglePrimitive = 15;

    private const byte BinaryTypePrimitive = 0, BinaryTypeString = 1, BinaryTypePrimitiveArray = 7;
    private const byte PrimitiveInt32 = 8, PrimitiveSingle = 11;

    private const int RootId = 1;
    private const int LibraryId = 2;

    /// <summary>Encodes the values (one per member, in layout order: float, int, string? or int[]?).</summary>
    public static byte[] Encode(RecordLayout layout, IReadOnlyList<object?> values)
    {
        if (values.Count != layout.Members.Count)
            throw new ArgumentException($"{layout.ClassName} has {layout.Members.Count} members, got {values.Count} values");

        var w = new Output();
        w.Byte(RecordHeader);
        w.Int(RootId);
        w.Int(-1);
        w.Int(1);
        w.Int(0);

        w.Byte(RecordLibrary);
        w.Int(LibraryId);
        w.Text(layout.LibraryName);

        w.Byte(RecordClassWithMembersAndTypes);
        w.Int(RootId);
        w.Text(layout.ClassName);
        w.Int(layout.Members.Count);
        foreach (var m in layout.Members) w.Text(m.Name);
        foreach (var m in layout.Members)
            w.Byte(m.Kind switch
            {
                MemberKind.Single or MemberKind.Int32 => BinaryTypePrimitive,
                MemberKind.String => BinaryTypeString,
                _ => BinaryTypePrimitiveArray,
            });
        foreach (var m in layout.Members)
        {
            if (m.Kind is MemberKind.Single) w.Byte(PrimitiveSingle);
            else if (m.Kind is MemberKind.Int32 or MemberKind.Int32Array) w.Byte(PrimitiveInt32);
        }
        w.Int(LibraryId);

        var nextId = LibraryId + 1;
        var arrays = new List<(int Id, int[] Items)>();
        for (var i = 0; i < values.Count; i++)
        {
            var m = layout.Members[i];
            var v = values[i];
            switch (m.Kind)
            {
                case MemberKind.Single:
                    w.Float(v is float f ? f : throw Mismatch(layout, m, v));
                    break;
                case MemberKind.Int32:
                    w.Int(v is int n ? n : throw Mismatch(layout, m, v));
                    break;
                case MemberKind.String when v is null:
                case MemberKind.Int32Array when v is null:
                    w.Byte(RecordObjectNull);
                    break;
                case MemberKind.String:
                    w.Byte(RecordObjectString);
                    w.Int(nextId++);
                    w.Text(v as string ?? throw Mismatch(layout, m, v));
                    break;
                case MemberKind.Int32Array:
                    var items = v as int[] ?? throw Mismatch(layout, m, v);
                    w.Byte(RecordMemberReference);
                    w.Int(nextId);
                    arrays.Add((nextId++, items));
                    break;
            }
        }

        foreach (var (id, items) in arrays)
        {
            w.Byte(RecordArraySinglePrimitive);
            w.Int(id);
            w.Int(items.Length);
            w.Byte(PrimitiveInt32);
            foreach (var x in items) w.Int(x);
        }

        w.Byte(RecordMessageEnd);
        return w.ToArray();
    }

    private static ArgumentException Mismatch(RecordLayout layout, RecordMember m, object? v) =>
        new($"{layout.ClassName}.{m.Name} is {m.KindName}, got {v?.GetType().Name ?? "null"}");

    /// <summary>Little-endian output with the format's length-prefixed UTF-8 strings.</summary>
    private sealed class Output
    {
        private readonly MemoryStream _s = new();
        private readonly byte[] _four = new byte[4];

        public void Byte(byte b) => _s.WriteByte(b);

        public void Int(int v)
        {
            BinaryPrimitives.WriteInt32LittleEndian(_four, v);
            _s.Write(_four);
        }

        public void Float(float v)
        {
            BinaryPrimitives.WriteSingleLittleEndian(_four, v);
            _s.Write(_four);
        }

        /// <summary>Byte count as a 7-bit encoded integer (low group first, high bit = more follows), then the UTF-8 bytes.</summary>
        public void Text(string text)
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            var n = (uint)bytes.Length;
            while (n >= 0x80)
            {
                _s.WriteByte((byte)(n | 0x80));
                n >>= 7;
            }
            _s.WriteByte((byte)n);
            _s.Write(bytes);
        }

        public byte[] ToArray() => _s.ToArray();
    }
}
