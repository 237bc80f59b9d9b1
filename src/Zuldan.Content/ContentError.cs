namespace Zuldan.Content;

/// <summary>A problem in one of the content files, reported to the user as "file:line: message".</summary>
public sealed class ContentError : Exception
{
    public ContentError(string file, int line, string problem)
        : base(line > 0 ? $"{file}:{line}: {problem}" : $"{file}: {problem}")
    {
        File = file;
        Line = line;
        Problem = problem;
    }

    public string File { get; }

    /// <summary>1-based line number, or 0 when the problem concerns the whole file.</summary>
    public int Line { get; }

    public string Problem { get; }
}
