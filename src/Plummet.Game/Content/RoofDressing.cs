using System.Numerics;
using Plummet.Engine.Assets;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Rendering;
using Plummet.Engine.Scenes;
using Plummet.Game.Art;

namespace Plummet.Game.Content;

/// <summary>
/// Dresses the roof of every building of the level as it starts, for looks only (no colliders): the
/// pieces of <see cref="RoofLayout"/> for a seed taken from where the building stands, and a tone for
/// its roofing. Each piece is a plain mesh under its building, so it grows in with it; a building
/// still waiting to grow in is dressed all the same. One component does it for the whole level, so a
/// level's buildings carry nothing more than before until it starts.
/// </summary>
public sealed class RoofDressing : Component
{
    /// <summary>The roofing's tones, multiplying its picture; the first leaves it as it is.</summary>
    private static readonly Color[] RoofTones = [Color.White, new(1.08f, 1f, 0.88f), new(0.72f, 0.75f, 0.8f)];

    /// <summary>The pieces placed at start, each with its building.</summary>
    public IReadOnlyList<(SceneNode Building, SceneObject Piece)> Pieces => pieces;

    private readonly List<(SceneNode, SceneObject)> pieces = [];

    protected override void OnStart()
    {
        foreach (var building in Scene!.FindAll<BuildingSetup>(includeInactive: true)) Dress(building);
    }

    private void Dress(BuildingSetup building)
    {
        if (building.roof is not { } roof) return;
        var node = building.Node;
        var size = node.LossyScale;
        if (!(size.X > 0f && size.Y > 0f && size.Z > 0f)) return;
        ulong seed = RoofLayout.SeedAt(node.Position);
        var roofing = roof.Owner.GetInChildren<MeshRenderer>(includeInactive: true);
        int tone = RoofLayout.Tone(seed);
        if (roofing is not null && tone > 0) roofing.Material.SetColor(MaterialProperty.Color, RoofTones[tone]);

        // The roof slab's floor lies at 0.35 of its thickness over the body's top.
        float floor = size.Y + roof.LossyScale.Y * 0.35f;
        var assets = Runtime.Assets;
        foreach (var piece in RoofLayout.For(seed, size.X, size.Z))
        {
            var (mesh, material) = piece.Kind switch
            {
                RoofLayout.Kind.Tank => ("Roof_Tank", GameArt.TankMaterial),
                RoofLayout.Kind.Helipad => ("Plane", GameArt.HelipadMaterial),
                _ => ("Roof_Box", GameArt.PlantRoomMaterial),
            };
            var obj = Scene!.CreateObject(piece.Kind.ToString(), node);
            // A helipad lies a hand's breadth over the floor, so the two never flicker.
            float lift = piece.Kind == RoofLayout.Kind.Helipad ? 0.06f : 0f;
            obj.Node.LocalPosition = new Vector3(piece.Middle.X / size.X, (floor + lift) / size.Y, piece.Middle.Y / size.Z);
            obj.Node.LocalScale = new Vector3(piece.Size.X / size.X, MathF.Max(piece.Size.Y, 1f) / size.Y, piece.Size.Z / size.Z);
            var r = obj.Add<MeshRenderer>();
            r.Mesh = assets.Get<Mesh>(mesh);
            r.SharedMaterial = assets.Get<Material>(material);
            pieces.Add((node, obj));
        }
    }
}
