using System.Numerics;
using System.Runtime.InteropServices;
using Plummet.Engine.Assets;
using Plummet.Engine.Mathematics;

namespace Plummet.Engine.Rendering;

/// <summary>
/// How a surface looks: a <see cref="ShaderKind"/> and named properties (textures, colours, floats,
/// 4-vectors). A material registered as an asset is shared by every renderer that names it; a
/// renderer that changes its look works on its own copy (<see cref="Renderer.Material"/>).
/// A name holds one value of one kind: setting it again replaces the value, and the kind with it.
/// Reading values never allocates.
/// </summary>
public sealed class Material : IAsset
{
    private const int SpareProperties = 8;

    private readonly List<MaterialValue> values = [];
    // Parallel to values: set on this material after it was cloned, so per-renderer values can be told apart.
    private readonly List<bool> setHere = [];
    private ShaderKind shader;

    public Material(string name, ShaderKind shader = ShaderKind.Lit)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        this.shader = shader;
    }

    public string Name { get; }

    public ShaderKind Shader
    {
        get => shader;
        set
        {
            if (shader == value) return;
            shader = value;
            Version++;
        }
    }

    /// <summary>Goes up by at least one with every change, so a renderer can keep what it derived until it moves.</summary>
    public int Version { get; private set; }

    /// <summary>The material this one was cloned from, or null for an original.</summary>
    public Material? Source { get; private set; }

    /// <summary>Every property in the order first set; valid until the next change.</summary>
    public ReadOnlySpan<MaterialValue> Values => CollectionsMarshal.AsSpan(values);

    public int Count => values.Count;

    public void SetFloat(string name, float value) => Set(MaterialValue.OfFloat(name, value));

    public void SetColor(string name, Color value) => Set(MaterialValue.OfColor(name, value));

    public void SetVector(string name, Vector4 value) => Set(MaterialValue.OfVector(name, value));

    /// <summary>Sets a texture property; null leaves the property without a picture.</summary>
    public void SetTexture(string name, Texture? value) => Set(MaterialValue.OfTexture(name, value));

    /// <summary>Sets one property from its record; the record's kind decides which value it carries.</summary>
    public void Set(MaterialValue value)
    {
        ArgumentException.ThrowIfNullOrEmpty(value.Name, nameof(value));
        // A range check, not Enum.IsDefined: that reads the enum's names from a cache a collection may drop, and allocates again.
        if (value.Kind is < MaterialValueKind.Float or > MaterialValueKind.Texture) throw new ArgumentException($"Material property \"{value.Name}\" has an unknown kind {(int)value.Kind}.", nameof(value));
        if (value.Kind == MaterialValueKind.Texture) value.Value = Vector4.Zero;
        else value.Texture = null;
        if (value.Kind == MaterialValueKind.Float) value.Value = new Vector4(value.Value.X, 0, 0, 0);
        int i = IndexOf(value.Name);
        if (i < 0)
        {
            values.Add(value);
            setHere.Add(true);
        }
        else
        {
            values[i] = value;
            setHere[i] = true;
        }
        Version++;
    }

    public bool Has(string name) => IndexOf(name) >= 0;

    /// <summary>Removes a property; the shader then uses its own default. True when there was one.</summary>
    public bool Remove(string name)
    {
        int i = IndexOf(name);
        if (i < 0) return false;
        values.RemoveAt(i);
        setHere.RemoveAt(i);
        Version++;
        return true;
    }

    public bool TryGet(string name, out MaterialValue value)
    {
        int i = IndexOf(name);
        value = i >= 0 ? values[i] : default;
        return i >= 0;
    }

    /// <summary>True when <paramref name="name"/> holds a float.</summary>
    public bool TryGetFloat(string name, out float value)
    {
        bool found = TryGetOfKind(name, MaterialValueKind.Float, out var v);
        value = v.Value.X;
        return found;
    }

    /// <summary>True when <paramref name="name"/> holds a colour.</summary>
    public bool TryGetColor(string name, out Color value)
    {
        bool found = TryGetOfKind(name, MaterialValueKind.Color, out var v);
        value = found ? Color.FromVector4(v.Value) : default;
        return found;
    }

    /// <summary>True when <paramref name="name"/> holds a 4-vector.</summary>
    public bool TryGetVector(string name, out Vector4 value)
    {
        bool found = TryGetOfKind(name, MaterialValueKind.Vector, out var v);
        value = v.Value;
        return found;
    }

    /// <summary>True when <paramref name="name"/> is a texture property; its texture may still be null.</summary>
    public bool TryGetTexture(string name, out Texture? value)
    {
        bool found = TryGetOfKind(name, MaterialValueKind.Texture, out var v);
        value = v.Texture;
        return found;
    }

    public float GetFloat(string name, float fallback = 0f) => TryGetFloat(name, out var v) ? v : fallback;

    public Color GetColor(string name, Color fallback) => TryGetColor(name, out var v) ? v : fallback;

    public Vector4 GetVector(string name, Vector4 fallback) => TryGetVector(name, out var v) ? v : fallback;

    public Texture? GetTexture(string name) => TryGetTexture(name, out var v) ? v : null;

    /// <summary>
    /// A copy with every property and the shader kind, named <paramref name="name"/>, whose
    /// <see cref="Source"/> is this material. Later changes to either never reach the other.
    /// </summary>
    public Material Clone(string name)
    {
        var copy = new Material(name, shader) { Source = this };
        // A renderer's copy is made to be changed: room for a few properties of its own, set in play without allocating.
        copy.values.Capacity = values.Count + SpareProperties;
        copy.setHere.Capacity = values.Count + SpareProperties;
        copy.values.AddRange(values);
        for (int i = 0; i < values.Count; i++) copy.setHere.Add(false);
        return copy;
    }

    /// <summary>Room for a few more properties than it has, so that setting new ones in play allocates nothing.</summary>
    internal void KeepRoomToSet()
    {
        if (values.Capacity < values.Count + SpareProperties) values.Capacity = values.Count + SpareProperties;
        if (setHere.Capacity < setHere.Count + SpareProperties) setHere.Capacity = setHere.Count + SpareProperties;
    }

    /// <summary>The properties set on this material since it was cloned (all of them for an original).</summary>
    public MaterialValue[] GetValuesSetHere()
    {
        int n = 0;
        for (int i = 0; i < setHere.Count; i++) if (setHere[i] || Source is null) n++;
        var result = new MaterialValue[n];
        n = 0;
        for (int i = 0; i < values.Count; i++) if (setHere[i] || Source is null) result[n++] = values[i];
        return result;
    }

    private bool TryGetOfKind(string name, MaterialValueKind kind, out MaterialValue value)
    {
        int i = IndexOf(name);
        if (i >= 0 && values[i].Kind == kind)
        {
            value = values[i];
            return true;
        }
        value = default;
        return false;
    }

    // A handful of properties per material: a scan beats hashing and needs no second table.
    private int IndexOf(string name)
    {
        var span = CollectionsMarshal.AsSpan(values);
        for (int i = 0; i < span.Length; i++)
        {
            if (string.Equals(span[i].Name, name, StringComparison.Ordinal)) return i;
        }
        return -1;
    }

    public override string ToString() => $"material \"{Name}\" ({shader}, {values.Count} properties)";
}
