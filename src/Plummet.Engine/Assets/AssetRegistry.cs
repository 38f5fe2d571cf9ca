using System.Diagnostics.CodeAnalysis;

namespace Plummet.Engine.Assets;

/// <summary>
/// Assets by name: meshes, textures, materials, sound clips and colour gradients, each made in code by
/// its factory the first time someone asks for it, then shared. Names are one namespace across every
/// kind of asset, since scene files refer to assets by name alone.
/// </summary>
/// <remarks>
/// The game registers its factories once at start-up, for example
/// <c>AssetRegistry.Shared.Register("Brick_Day", () => BrickTextures.Day())</c>; every <see cref="Runtime"/>
/// sees <see cref="Shared"/> unless it is given its own. Safe to use from several threads; a factory runs
/// at most once, and one that fails keeps failing with the same reason.
/// </remarks>
public sealed class AssetRegistry
{
    private readonly object gate = new();
    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);

    public static AssetRegistry Shared { get; } = new();

    /// <summary>
    /// Where textures made by their factories are kept between runs, or null (the default) to make them
    /// every run. A texture found there is taken in place of its factory's; one made is saved there.
    /// </summary>
    public TextureFileCache? TextureCache { get; set; }

    public IReadOnlyList<string> Names
    {
        get
        {
            lock (gate) return [.. entries.Keys.Order(StringComparer.Ordinal)];
        }
    }

    /// <summary>Registers a factory for the asset <paramref name="name"/>; it must make an asset of that name.</summary>
    /// <exception cref="ArgumentException">The name is empty or already registered.</exception>
    public void Register<T>(string name, Func<T> factory) where T : class, IAsset
    {
        ArgumentNullException.ThrowIfNull(factory);
        Add(name, new Entry(this, name, typeof(T), factory));
    }

    /// <summary>Registers an asset that already exists, under its own name.</summary>
    public void Add(IAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        Add(asset.Name, new Entry(this, asset.Name, asset.GetType(), null) { Value = asset });
    }

    private void Add(string name, Entry entry)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("An asset needs a name.", nameof(name));
        lock (gate)
        {
            if (entries.TryGetValue(name, out var old))
                throw new ArgumentException($"An asset named \"{name}\" is already registered (a {old.Kind.Name}); asset names are shared by every kind of asset.", nameof(name));
            entries.Add(name, entry);
        }
    }

    public bool Contains(string name)
    {
        lock (gate) return entries.ContainsKey(name);
    }

    /// <summary>The asset <paramref name="name"/>, made now if this is the first request.</summary>
    /// <exception cref="KeyNotFoundException">No such asset, or its factory failed; the message says which.</exception>
    public IAsset Get(string name) => TryGet(name, out var asset, out string? error) ? asset : throw new KeyNotFoundException(error);

    /// <summary>The asset <paramref name="name"/> as a <typeparamref name="T"/>.</summary>
    /// <exception cref="KeyNotFoundException">No such asset, its factory failed, or it is of another kind.</exception>
    public T Get<T>(string name) where T : class, IAsset
    {
        var asset = Get(name);
        return asset as T ?? throw new KeyNotFoundException($"The asset \"{name}\" is a {asset.GetType().Name}, not a {typeof(T).Name}.");
    }

    /// <summary>
    /// Makes the named assets on a worker thread, in the order given, so that a later request finds them
    /// made; a request meanwhile waits for its own asset alone. Unknown names and failing factories are
    /// left for the request to report.
    /// </summary>
    public Task Prepare(IEnumerable<string> names)
    {
        ArgumentNullException.ThrowIfNull(names);
        string[] list = [.. names];
        return Task.Run(() =>
        {
            foreach (string name in list) TryGet(name, out _, out _);
        });
    }

    /// <summary>The asset <paramref name="name"/> if it is already made; never makes it and never waits for a worker that is making it.</summary>
    public bool TryGetMade(string name, [NotNullWhen(true)] out IAsset? asset)
    {
        Entry? entry;
        lock (gate) entries.TryGetValue(name, out entry);
        asset = entry?.Value;
        return asset is not null;
    }

    /// <summary>Whether <paramref name="name"/> is known and neither made nor failed yet.</summary>
    public bool IsPending(string name)
    {
        Entry? entry;
        lock (gate) entries.TryGetValue(name, out entry);
        return entry is { Value: null, Failed: false };
    }

    public bool TryGet(string name, [NotNullWhen(true)] out IAsset? asset, [NotNullWhen(false)] out string? error)
    {
        Entry? entry;
        lock (gate) entries.TryGetValue(name, out entry);
        if (entry is null)
        {
            asset = null;
            error = $"there is no asset named \"{name}\"";
            return false;
        }
        return entry.TryGetValue(out asset, out error);
    }

    private sealed class Entry(AssetRegistry owner, string name, Type kind, Func<IAsset>? factory)
    {
        private readonly object gate = new();
        private bool building;
        private string? failure;
        private IAsset? made;

        public Type Kind { get; } = kind;

        public bool Failed => Volatile.Read(ref failure) is not null;

        /// <summary>The asset once made; read without the entry's lock by <see cref="TryGetMade"/>.</summary>
        public IAsset? Value
        {
            get => Volatile.Read(ref made);
            set => Volatile.Write(ref made, value);
        }

        public bool TryGetValue([NotNullWhen(true)] out IAsset? asset, [NotNullWhen(false)] out string? error)
        {
            lock (gate)
            {
                if (Value is null && failure is null) Build();
                asset = Value;
                error = failure;
                return asset is not null;
            }
        }

        private void Build()
        {
            if (building)
            {
                failure = $"the asset \"{name}\" needs itself while it is being made";
                return;
            }
            building = true;
            try
            {
                var cache = Kind == typeof(Texture) ? owner.TextureCache : null;
                IAsset? made = cache?.TryLoad(name);
                if (made is null)
                {
                    made = factory!();
                    if (cache is not null && made is Texture texture && texture.Name == name) cache.Save(texture);
                }
                if (made is null) failure = $"the factory of the asset \"{name}\" made nothing";
                else if (made.Name != name) failure = $"the factory of the asset \"{name}\" made an asset named \"{made.Name}\"";
                else Value = made;
            }
            catch (Exception e)
            {
                failure = $"the asset \"{name}\" could not be made: {e.GetType().Name}: {e.Message}";
            }
            finally
            {
                building = false;
            }
        }
    }
}
