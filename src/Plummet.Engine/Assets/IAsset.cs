namespace Plummet.Engine.Assets;

/// <summary>
/// Something made once and shared by name: a mesh, texture, material, sound clip or colour gradient.
/// Scene files refer to assets by their name.
/// </summary>
public interface IAsset
{
    string Name { get; }
}
