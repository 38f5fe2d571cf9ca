using System.Numerics;

namespace Plummet.Engine.Assets.Procedural;

/// <summary>
/// Every mesh, texture and material the game makes in code, by stable name (scene files store
/// these names: never rename one). Each factory makes a fresh asset, the same every time; the
/// asset registry calls it on first use and keeps the result.
/// </summary>
public static class ProceduralArt
{
    /// <summary>Mesh names to factories. Sizes and placement are those of <see cref="ProceduralMeshes"/>.</summary>
    public static readonly IReadOnlyDictionary<string, Func<Mesh>> Meshes = new Dictionary<string, Func<Mesh>>(StringComparer.Ordinal)
    {
        ["Box"] = () => ProceduralMeshes.Box("Box", Vector3.One),
        ["BuildingBody"] = () => ProceduralMeshes.BuildingBody("BuildingBody"),
        ["RoofSlab"] = () => ProceduralMeshes.RoofSlab("RoofSlab"),
        ["Sphere"] = () => ProceduralMeshes.Sphere("Sphere", 0.5f),
        ["Capsule"] = () => ProceduralMeshes.Capsule("Capsule", 0.5f, 2f),
        ["Cylinder"] = () => ProceduralMeshes.Cylinder("Cylinder", 0.5f, 1f),
        ["Cone"] = () => ProceduralMeshes.Cone("Cone", 0.5f, 1f),
        ["Hoop"] = () => ProceduralMeshes.Torus("Hoop", 1f, 0.08f),
        ["LandingRing"] = () => ProceduralMeshes.FlatRing("LandingRing", 0.8f, 1f, 0.05f),
        ["Coin"] = () => ProceduralMeshes.Coin("Coin", 0.5f, 0.08f),
        ["ParachuteCanopy"] = () => ProceduralMeshes.ParachuteCanopy("ParachuteCanopy"),
        ["ParachuteLines"] = () => ProceduralMeshes.ParachuteLines("ParachuteLines"),
        ["Quad"] = () => ProceduralMeshes.Quad("Quad"),
        ["Plane"] = () => ProceduralMeshes.Plane("Plane"),
        ["Ground"] = () => ProceduralMeshes.Plane("Ground", 16),
        ["Diver_Torso"] = () => ProceduralMeshes.DiverTorso("Diver_Torso"),
        ["Diver_Head"] = () => ProceduralMeshes.DiverHead("Diver_Head"),
        ["Diver_UpperArm"] = () => ProceduralMeshes.TaperedCapsule("Diver_UpperArm", 0.055f, 0.045f, ProceduralMeshes.Diver.UpperArmLength),
        ["Diver_Forearm"] = () => ProceduralMeshes.TaperedCapsule("Diver_Forearm", 0.045f, 0.036f, ProceduralMeshes.Diver.ForearmLength),
        ["Diver_Hand"] = () => ProceduralMeshes.DiverHand("Diver_Hand"),
        ["Diver_Thigh"] = () => ProceduralMeshes.TaperedCapsule("Diver_Thigh", 0.08f, 0.058f, ProceduralMeshes.Diver.ThighLength),
        ["Diver_Shin"] = () => ProceduralMeshes.TaperedCapsule("Diver_Shin", 0.058f, 0.042f, ProceduralMeshes.Diver.ShinLength),
        ["Diver_Foot"] = () => ProceduralMeshes.DiverFoot("Diver_Foot"),
    };
}
