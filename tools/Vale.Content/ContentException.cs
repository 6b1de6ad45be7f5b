namespace Vale.Content;

/// <summary>A problem with one source file; <see cref="Line"/> is 1-based, 0 when the problem has no line.</summary>
public sealed class ContentException(string file, int line, string problem) : Exception(line > 0 ? $"{file}:{line}: {problem}" : $"{file}: {problem}")
{
    public string File { get; } = file;
    public int Line { get; } = line;
    public string Problem { get; } = problem;
}
