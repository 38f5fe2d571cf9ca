namespace Plummet.Engine.Scenes;

/// <summary>Where scenes come from: code that builds them, or files that the scene-file loader reads.</summary>
public interface ISceneSource
{
    bool Contains(string name);

    /// <summary>Builds the named scene (not yet live) or returns null with the reason in <paramref name="error"/>.</summary>
    Scene? Build(string name, Runtime runtime, out string? error);
}

/// <summary>Scenes by name. Sources are asked in the order they were added; the first that has the name builds it.</summary>
public sealed class SceneRegistry
{
    private readonly List<ISceneSource> sources = [];
    private readonly CodeSceneSource code = new();

    public SceneRegistry() => sources.Add(code);

    public void AddSource(ISceneSource source) => sources.Add(source);

    /// <summary>Registers a scene built by code.</summary>
    public void Register(string name, Action<Scene> build) => code.Register(name, build);

    public bool Contains(string name) => sources.Exists(s => s.Contains(name));

    internal Scene? Build(string name, Runtime runtime, out string? error)
    {
        foreach (var s in sources)
        {
            if (s.Contains(name)) return s.Build(name, runtime, out error);
        }
        error = $"There is no scene named \"{name}\".";
        return null;
    }

    private sealed class CodeSceneSource : ISceneSource
    {
        private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);

        public void Register(string name, Action<Scene> build) => builders[name] = build;

        public bool Contains(string name) => builders.ContainsKey(name);

        public Scene? Build(string name, Runtime runtime, out string? error)
        {
            var scene = new Scene(name, runtime);
            try
            {
                builders[name](scene);
                error = null;
                return scene;
            }
            catch (Exception e)
            {
                error = $"Scene \"{name}\" could not be built: {e.Message}";
                return null;
            }
        }
    }
}
