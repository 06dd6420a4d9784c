namespace LinhaViva.Game.Scene.SaveFiles;

/// <summary>
/// The two library names written in the record files. Kept here and nowhere else: a record file
/// made by any other writer must name exactly these libraries (and the class names of the records)
/// to load here, and ours load there only if it uses them too.
/// </summary>
public static class RecordLibraries
{
    /// <summary>Money, experience, profile and per-bus fuel records.</summary>
    public const string First = "LinhaViva.Core, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>The store's ownership record.</summary>
    public const string Second = "LinhaViva.Store, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";
}

public enum MemberKind
{
    Single,
    Int32,
    String,
    Int32Array,
}

public sealed record RecordMember(string Name, MemberKind Kind)
{
    public string KindName => Kind switch
    {
        MemberKind.Single => "Single",
        MemberKind.Int32 => "Int32",
        MemberKind.String => "String",
        _ => "Int32[]",
    };
}

/// <summary>One record class as it is laid out in a file: class name, library, members in declaration order.</summary>
public sealed class RecordLayout
{
    public RecordLayout(string libraryName, string className, params RecordMember[] members)
    {
        LibraryName = libraryName;
        ClassName = className;
        Members = members;
    }

    public string LibraryName { get; }
    public string ClassName { get; }
    public IReadOnlyList<RecordMember> Members { get; }

    public override string ToString() => ClassName;
}
