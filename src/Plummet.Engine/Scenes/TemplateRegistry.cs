using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Plummet.Engine.Assets;
using Plummet.Engine.Serialization;

namespace Plummet.Engine.Scenes;

/// <summary>
/// Templates by name: object trees built by code (a factory, run once on first use) or read from a
/// template file (the scene file format with one top-level object, read once on first use). Scenes name
/// them in their fields; components copy them with <see cref="Scene.Instantiate(Template, Vector3, Quaternion, SceneNode?)"/>
/// or <see cref="Instantiate"/>, whichever way the template was made.
/// </summary>
/// <remarks>
/// The game registers its templates once at start-up, for example
/// <c>TemplateRegistry.Shared.Register("Crate", CrateTemplate.Build)</c>; every <see cref="Runtime"/> sees
/// <see cref="Shared"/> unless it is given its own. Safe to use from several threads. A template that
/// cannot be built (a failing factory, a damaged file) keeps failing with the same reason.
/// </remarks>
public sealed class TemplateRegistry
{
    private readonly object gate = new();
    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);

    /// <param name="assets">Where template files' asset names resolve.</param>
    /// <param name="componentTypes">Where template files' component type names resolve.</param>
    public TemplateRegistry(AssetRegistry? assets = null, ComponentTypeRegistry? componentTypes = null)
    {
        Assets = assets ?? AssetRegistry.Shared;
        ComponentTypes = componentTypes ?? ComponentTypeRegistry.Shared;
    }

    public static TemplateRegistry Shared { get; } = new(AssetRegistry.Shared, ComponentTypeRegistry.Shared);

    public AssetRegistry Assets { get; }

    public ComponentTypeRegistry ComponentTypes { get; }

    public IReadOnlyList<string> Names
    {
        get
        {
            lock (gate) return [.. entries.Keys.Order(StringComparer.Ordinal)];
        }
    }

    /// <summary>Registers a template built by <paramref name="build"/>: a new object tree that belongs to no scene.</summary>
    /// <exception cref="ArgumentException">The name is empty or already registered.</exception>
    public void Register(string name, Func<SceneObject> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        Add(name, new Entry(name, build, null));
    }

    /// <summary>Registers a template read from the template file at <paramref name="path"/> when first used.</summary>
    public void RegisterFile(string name, string path) => Add(name, new Entry(name, null, Path.GetFullPath(path)));

    /// <summary>Registers every "NAME.template.json" in <paramref name="folder"/> as NAME; returns how many.</summary>
    public int RegisterFolder(string folder)
    {
        if (!Directory.Exists(folder)) return 0;
        int count = 0;
        foreach (string path in Directory.GetFiles(folder, "*" + SceneSerializer.TemplateFileSuffix).Order(StringComparer.Ordinal))
        {
            string file = Path.GetFileName(path);
            RegisterFile(file[..^SceneSerializer.TemplateFileSuffix.Length], path);
            count++;
        }
        return count;
    }

    private void Add(string name, Entry entry)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A template needs a name.", nameof(name));
        lock (gate)
        {
            if (!entries.TryAdd(name, entry)) throw new ArgumentException($"A template named \"{name}\" is already registered.", nameof(name));
        }
    }

    public bool Contains(string name)
    {
        lock (gate) return entries.ContainsKey(name);
    }

    /// <summary>The template <paramref name="name"/>, built now if this is the first request.</summary>
    /// <exception cref="KeyNotFoundException">There is no such template, or it could not be built; the message says why.</exception>
    public Template Get(string name) => TryGet(name, out var t, out string? error) ? t : throw new KeyNotFoundException(error);

    public bool TryGet(string name, [NotNullWhen(true)] out Template? template, [NotNullWhen(false)] out string? error)
    {
        Entry? entry;
        lock (gate) entries.TryGetValue(name, out entry);
        if (entry is null)
        {
            template = null;
            error = $"there is no template named \"{name}\"";
            return false;
        }
        return entry.TryGet(this, out template, out error);
    }

    /// <summary>A copy of the template <paramref name="name"/> at a world position and rotation, at the top level or under <paramref name="parent"/>.</summary>
    /// <exception cref="KeyNotFoundException">There is no such template, or it could not be built.</exception>
    public SceneObject Instantiate(Scene scene, string name, Vector3 position, Quaternion rotation, SceneNode? parent = null) =>
        scene.Instantiate(Get(name), position, rotation, parent);

    private sealed class Entry(string name, Func<SceneObject>? build, string? path)
    {
        private readonly object gate = new();
        private Template? value;
        private string? failure;
        private bool building;

        public bool TryGet(TemplateRegistry owner, [NotNullWhen(true)] out Template? template, [NotNullWhen(false)] out string? error)
        {
            lock (gate)
            {
                if (value is null && failure is null)
                {
                    if (building)
                    {
                        // Not remembered as a failure: the outer build reports it and fails in its turn.
                        template = null;
                        error = $"the template \"{name}\" refers to itself while it is being built";
                        return false;
                    }
                    building = true;
                    try
                    {
                        Build(owner);
                    }
                    finally
                    {
                        building = false;
                    }
                }
                template = value;
                error = failure;
                return template is not null;
            }
        }

        private void Build(TemplateRegistry owner)
        {
            if (path is not null)
            {
                var result = new SceneSerializer(owner.ComponentTypes, owner.Assets, owner).ReadObjectsFile(path);
                if (!result.Succeeded)
                {
                    failure = $"the template \"{name}\" could not be read:\n{string.Join("\n", result.Errors)}";
                    return;
                }
                if (result.Value.Count != 1)
                {
                    failure = $"the template file {path} holds {result.Value.Count} top-level objects; a template has exactly one";
                    return;
                }
                value = new Template(name, result.Value[0]);
                return;
            }
            try
            {
                var root = build!();
                if (root is null) failure = $"the factory of the template \"{name}\" made nothing";
                else if (root.Scene is not null) failure = $"the factory of the template \"{name}\" made an object that is part of a scene";
                else value = new Template(name, root);
            }
            catch (Exception e)
            {
                failure = $"the template \"{name}\" could not be built: {e.GetType().Name}: {e.Message}";
            }
        }
    }
}
