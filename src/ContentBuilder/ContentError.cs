namespace ContentBuilder;

/// <summary>A fault in the authored content: the file, the line (0 when unknown) and what is wrong.</summary>
public sealed class ContentException : Exception
{
    public string File { get; }
    public int Line { get; }
    public string Problem { get; }

    public ContentException(string file, int line, string problem)
        : base(line > 0 ? $"{file}({line}): error: {problem}" : $"{file}: error: {problem}")
    {
        File = file;
        Line = line;
        Problem = problem;
    }
}
