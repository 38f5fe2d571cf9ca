using System.Text;

namespace Plummet.Engine.Serialization;

public enum ProblemSeverity
{
    Warning,
    Error,
}

/// <summary>
/// One thing wrong with a scene or template file: where it is (the file, a JSON path such as
/// <c>objects[12].components[1].fields.diveLength</c>, and the 1-based line and column when known,
/// 0 otherwise) and what is wrong.
/// </summary>
public sealed record SceneFileProblem(ProblemSeverity Severity, string File, string Path, int Line, int Column, string Message)
{
    public bool IsError => Severity == ProblemSeverity.Error;

    /// <summary>"file:line:column: error: path: message", leaving out what is not known.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder(File);
        if (Line > 0)
        {
            sb.Append(':').Append(Line);
            if (Column > 0) sb.Append(':').Append(Column);
        }
        sb.Append(Severity == ProblemSeverity.Error ? ": error: " : ": warning: ");
        if (Path.Length > 0) sb.Append(Path).Append(": ");
        sb.Append(Message);
        return sb.ToString();
    }
}

/// <summary>
/// The one exception that reading or writing a scene file throws: carries every problem found,
/// errors first in file order, then the warnings.
/// </summary>
public sealed class SceneFileException : Exception
{
    public SceneFileException(IReadOnlyList<SceneFileProblem> problems)
        : base(Describe(problems)) => Problems = problems;

    public IReadOnlyList<SceneFileProblem> Problems { get; }

    public IEnumerable<SceneFileProblem> Errors => Problems.Where(p => p.IsError);

    private static string Describe(IReadOnlyList<SceneFileProblem> problems)
    {
        var errors = problems.Where(p => p.IsError).ToList();
        if (errors.Count == 0) return "The scene file has problems.";
        return errors.Count == 1 ? errors[0].ToString() : $"{errors[0]} (and {errors.Count - 1} more errors)";
    }
}
