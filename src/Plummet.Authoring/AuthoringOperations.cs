using System.Diagnostics.CodeAnalysis;
using Plummet.Engine.Logging;
using Plummet.Engine.Scenes;

namespace Plummet.Authoring;

/// <summary>
/// One authoring operation: changes a level scene that is loaded but not running (its components have
/// not started), writing its progress to <paramref name="log"/>. Throwing, or writing an error line,
/// means the scene is not saved.
/// </summary>
public delegate void AuthoringOperation(Scene scene, Log log);

/// <summary>The operations that <c>run</c> knows, by name.</summary>
public sealed class AuthoringOperations
{
    private readonly SortedDictionary<string, (AuthoringOperation Run, string Description)> operations = new(StringComparer.Ordinal);

    /// <exception cref="ArgumentException">The name is empty, holds spaces, or is already registered.</exception>
    public void Register(string name, AuthoringOperation operation, string description = "")
    {
        ArgumentNullException.ThrowIfNull(operation);
        if (string.IsNullOrWhiteSpace(name) || name.Any(char.IsWhiteSpace)) throw new ArgumentException("An operation needs a name without spaces.", nameof(name));
        if (!operations.TryAdd(name, (operation, description))) throw new ArgumentException($"An operation named \"{name}\" is already registered.", nameof(name));
    }

    /// <summary>The names in ordinal order.</summary>
    public IReadOnlyList<string> Names => [.. operations.Keys];

    public bool TryGet(string name, [NotNullWhen(true)] out AuthoringOperation? operation)
    {
        bool found = operations.TryGetValue(name, out var entry);
        operation = entry.Run;
        return found;
    }

    public string DescriptionOf(string name) => operations.TryGetValue(name, out var entry) ? entry.Description : "";
}
