namespace LinhaViva.Content.Format;

/// <summary>
/// A content file that cannot be used: which file, which field (a JSON path such as
/// "wheels[2].radius") and what is wrong with it. The loading screen shows <see cref="Message"/>.
/// </summary>
public sealed class ContentLoadException : Exception
{
    public ContentLoadException(string file, string field, string problem, Exception? inner = null)
        : base(Format(file, field, problem), inner)
    {
        File = file;
        Field = field;
        Problem = problem;
    }

    public string File { get; }
    public string Field { get; }
    public string Problem { get; }

    /// <summary>What the player sees above the message.</summary>
    public const string Title = "ERRO AO CARREGAR";

    private static string Format(string file, string field, string problem) =>
        string.IsNullOrEmpty(field) ? $"{file}: {problem}" : $"{file}: {field}: {problem}";
}
