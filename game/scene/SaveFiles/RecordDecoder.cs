using System.Formats.Nrbf;

namespace LinhaViva.Game.Scene.SaveFiles;

/// <summary>What decoding a record file gave: the layout it matched and its values, or why it failed.</summary>
public sealed class DecodedRecord
{
    private DecodedRecord(RecordLayout? layout, object?[] values, string? error)
    {
        Layout = layout;
        Values = values;
        Error = error;
    }

    public bool Ok => Error is null;
    /// <summary>The matched layout; null on failure.</summary>
    public RecordLayout? Layout { get; }
    /// <summary>One value per member in layout order (float, int, string? or int[]); empty on failure.</summary>
    public IReadOnlyList<object?> Values { get; }
    public string? Error { get; }

    internal static DecodedRecord Success(RecordLayout layout, object?[] values) => new(layout, values, null);
    internal static DecodedRecord Failure(string error) => new(null, Array.Empty<object?>(), error);
}

/// <summary>
/// Reads record files with the runtime's safe binary-format decoder, which builds a tree of records
/// and never creates the types the file names. The root must be one class record whose class,
/// library, member names (in order) and member value types are those of an expected layout.
/// Nothing here throws on bad input; every fault becomes a failure with a reason.
/// </summary>
public static class RecordDecoder
{
    /// <summary>The largest record file accepted; checked before anything is decoded.</summary>
    public const int MaxFileBytes = 64 * 1024;

    public static string TooLarge(long length) => $"file is {length} bytes, more than the {MaxFileBytes} allowed";

    public static DecodedRecord Decode(ReadOnlySpan<byte> bytes, RecordLayout expected) => Decode(bytes, [expected]);

    /// <summary>Decodes a file that should hold one of the given layouts (matched by class name).</summary>
    public static DecodedRecord Decode(ReadOnlySpan<byte> bytes, IReadOnlyList<RecordLayout> candidates)
    {
        if (bytes.Length > MaxFileBytes)
            return DecodedRecord.Failure(TooLarge(bytes.Length));
        if (!NrbfDecoder.StartsWithPayloadHeader(bytes))
            return DecodedRecord.Failure("not a binary-format record (no serialization header)");

        ClassRecord root;
        var copy = bytes.ToArray();
        using var stream = new MemoryStream(copy, writable: false);
        try
        {
            root = NrbfDecoder.DecodeClassRecord(stream, new PayloadOptions(), leaveOpen: true);
        }
        catch (Exception e)
        {
            return DecodedRecord.Failure($"damaged record ({e.GetType().Name}: {e.Message})");
        }
        if (stream.Position != stream.Length)
            return DecodedRecord.Failure($"{stream.Length - stream.Position} stray bytes after the end of the record");

        try
        {
            return Match(root, candidates);
        }
        catch (Exception e)
        {
            // The decoder validates lazily in places (references, array contents): still bad input.
            return DecodedRecord.Failure($"damaged record ({e.GetType().Name}: {e.Message})");
        }
    }

    private static DecodedRecord Match(ClassRecord root, IReadOnlyList<RecordLayout> candidates)
    {
        var className = root.TypeName.FullName;
        var layout = candidates.FirstOrDefault(c => c.ClassName == className);
        if (layout is null)
            return DecodedRecord.Failure($"unexpected class '{className}'");

        // The library name is not checked: a file written by another program with the same class
        // and members is the same record. Ours are always written with our own names.
        var names = root.MemberNames;
        if (!names.SequenceEqual(layout.Members.Select(m => m.Name)))
            return DecodedRecord.Failure(
                $"class {className} has members ({string.Join(", ", names)}), expected ({string.Join(", ", layout.Members.Select(m => m.Name))})");

        var values = new object?[layout.Members.Count];
        for (var i = 0; i < values.Length; i++)
        {
            var m = layout.Members[i];
            var raw = root.GetRawValue(m.Name);
            object? value = m.Kind switch
            {
                // Money and fuel are amounts: a NaN or infinity is damage, not a value.
                MemberKind.Single when raw is float f && float.IsFinite(f) => f,
                MemberKind.Int32 when raw is int n => n,
                MemberKind.String when raw is null or string => raw,
                // A null list reads as empty: the owners treat both alike.
                MemberKind.Int32Array when raw is null => Array.Empty<int>(),
                MemberKind.Int32Array when raw is SZArrayRecord<int> array => array.GetArray(),
                _ => Wrong.Value,
            };
            if (ReferenceEquals(value, Wrong.Value))
                return DecodedRecord.Failure($"member {m.Name} holds {Describe(raw)}, expected {m.KindName}");
            values[i] = value;
        }
        return DecodedRecord.Success(layout, values);
    }

    private static string Describe(object? raw) => raw switch
    {
        null => "null",
        float f => $"the Single {f.ToString(System.Globalization.CultureInfo.InvariantCulture)}",
        SerializationRecord r => $"a {r.RecordType} record",
        _ => raw.GetType().Name,
    };

    private static class Wrong
    {
        public static readonly object Value = new();
    }
}
