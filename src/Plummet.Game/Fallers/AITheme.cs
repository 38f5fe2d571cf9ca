using Plummet.Engine.Assets;
using Plummet.Engine.Effects;
using Plummet.Engine.Rendering;
using Plummet.Engine.Scenes;

namespace Plummet.Game.Fallers;

/// <summary>A random look for a diver: a body texture on its own material and a trail colour.</summary>
public sealed class AITheme : Component
{
    public ParticleEffect? mainTrial;
    public MeshRenderer? body;
    public Texture[] textures = [];
    public ColorGradient[] colors = [];

    protected override void OnStart() => GiveTheme();

    public void GiveTheme()
    {
        if (body is null || textures.Length == 0 || colors.Length == 0)
        {
            Log.Error($"AITheme on \"{Owner.Name}\" needs a body renderer, textures and colours.");
            return;
        }
        var material = body.Material;
        material.SetTexture("_Main", textures[Random.Range(0, textures.Length)]);
        var gradient = colors[Random.Range(0, colors.Length)];
        if (mainTrial is not null) mainTrial.ColorOverLifetime = gradient;
    }

    /// <summary>Stops the trail effect and its children from emitting; what was emitted fades out.</summary>
    public void DisableTrail() => mainTrial?.Stop(withChildren: true);
}
