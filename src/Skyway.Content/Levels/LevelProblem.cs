namespace Skyway.Content.Levels;

/// <summary>One thing wrong with a level file, at a line and column, naming the field by its JSON path.</summary>
public sealed record LevelProblem(string File, int Line, int Column, string Field, string Message)
{
    /// <summary>Compiler format, so editors and CI logs can jump to the spot.</summary>
    public override string ToString() =>
        Field.Length == 0
            ? $"{File}({Line},{Column}): error: {Message}"
            : $"{File}({Line},{Column}): error: {Field}: {Message}";
}

/// <summary>A level file that cannot be used. The message names the file, the field and what was expected.</summary>
public sealed class LevelFormatException : Exception
{
    public LevelFormatException(IReadOnlyList<LevelProblem> problems)
        : base(Describe(problems))
    {
        Problems = problems;
    }

    public IReadOnlyList<LevelProblem> Problems { get; }
    public LevelProblem First => Problems[0];

    private static string Describe(IReadOnlyList<LevelProblem> problems)
    {
        if (problems.Count == 0) return "The level file is broken.";
        var p = problems[0];
        var where = p.Field.Length == 0
            ? $"line {p.Line}, column {p.Column}"
            : $"field '{p.Field}' (line {p.Line}, column {p.Column})";
        var more = problems.Count > 1 ? $" ({problems.Count - 1} more problem{(problems.Count > 2 ? "s" : "")} in the same file.)" : "";
        return $"Level file '{p.File}', {where}: {p.Message}.{more}";
    }
}
