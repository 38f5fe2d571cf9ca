using System.Numerics;
using Plummet.Engine.Assets;
using Plummet.Engine.Interface;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Rendering;
using Plummet.Engine.Scenes;
using Plummet.Game.Fallers;
using Plummet.Game.Hub;
using Plummet.Game.Options;
using Plummet.Game.Player;

namespace Plummet.Game.Screens;

/// <summary>
/// Shows the player which diver to catch next: a ring round it while it is in view, lit up once it is
/// within catch reach, and an Arrow at the screen's edge with its distance while it is out of view.
/// </summary>
public sealed class TargetMarker : Component
{
    public ScreenRect? Ring;
    public ScreenImage? RingImage;
    public ScreenRect? Arrow;
    public ScreenImage? ArrowImage;
    public TextLabel? DistanceLabel;
    public TextLabel? RingDistanceLabel;

    /// <summary>The Arrow's pictures pointing right, up, left and down.</summary>
    public Texture?[] ArrowPictures = [];

    public Color MarkColour = new(0.2f, 0.95f, 1f);
    public Color ReachColour = new(0.35f, 1f, 0.35f);

    /// <summary>
    /// The colours of the colour-safe markers: a deep blue and a light yellow, which stay apart in
    /// brightness as well as hue, so no common colour-vision deficiency merges them; the ring also grows in reach.
    /// </summary>
    public static readonly Color SafeMarkColour = new(0f, 0.45f, 0.7f);
    public static readonly Color SafeReachColour = new(0.95f, 0.9f, 0.25f);

    /// <summary>Screen pixels kept between the Arrow and the screen's edges.</summary>
    public float EdgeMargin = 70f;

    private readonly List<Trailer> divers = [];
    private Camera? camera;
    private int distanceShown = -1;

    /// <summary>The distance texts by whole metre, each made once: the label is rewritten whenever the distance changes.</summary>
    private static readonly NumberTexts DistanceTexts = new("", " m", 5000);

    private Color authoredMark;
    private Color authoredReach;
    private bool coloursTaken;

    protected override void OnStart()
    {
        Scene!.FindAll(divers);
        authoredMark = MarkColour;
        authoredReach = ReachColour;
        coloursTaken = true;
        ReadOptions();
        Show(Ring, false);
        Show(Arrow, false);
    }

    /// <summary>Takes up the colour-safe option: at the start, and whenever the options screen changes it.</summary>
    public void ReadOptions()
    {
        if (!coloursTaken) return;
        bool safe = PlayerOptions.ColourSafeMarkers(Runtime.Settings);
        MarkColour = safe ? SafeMarkColour : authoredMark;
        ReachColour = safe ? SafeReachColour : authoredReach;
        if (RingImage is not null) RingImage.Color = MarkColour;
        if (ArrowImage is not null) ArrowImage.Color = MarkColour;
        if (DistanceLabel is not null) DistanceLabel.Color = MarkColour;
        if (RingDistanceLabel is not null) RingDistanceLabel.Color = MarkColour;
    }

    /// <summary>
    /// The diver to catch next: the nearest of those still free (not caught, crashed or landed) that
    /// lies ahead of the player's diver along <paramref name="ahead"/>; null when there is none.
    /// </summary>
    public static Trailer? Pick(IReadOnlyList<Trailer> candidates, Vector3 from, Vector3 ahead)
    {
        Trailer? best = null;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < candidates.Count; i++)
        {
            var t = candidates[i];
            if (t is null || t.IsDestroyed || t.Owner is not { ActiveInHierarchy: true }) continue;
            if (t.catchCalled || t.crashed || t.landed) continue;
            var to = t.Node.Position - from;
            if (Vector3.Dot(to, ahead) <= 0f) continue;
            float d = to.LengthSquared();
            if (d < bestDistance)
            {
                bestDistance = d;
                best = t;
            }
        }
        return best;
    }

    protected override void OnLateFrame()
    {
        var hub = CollectInfo.Of(this);
        var player = hub?.player;
        var cameraNode = hub?.cameraController?.cameraMain;
        Trailer? target = null;
        if (hub is not null && player is not null && cameraNode is not null && !hub.HasWon && !hub.HasFailed && !player.IsParaOpen())
        {
            target = Pick(divers, player.Node.Position, DiveDirection(hub, player));
        }
        if (target is null || cameraNode is null || player is null)
        {
            Show(Ring, false);
            Show(Arrow, false);
            return;
        }
        camera ??= cameraNode.Owner.Get<Camera>();
        var screen = Runtime.Screen;
        var place = TargetPointer.Place(cameraNode.Position, cameraNode.Rotation, camera?.SafeFieldOfView ?? 60f, screen.Width, screen.Height, target.Node.Position, EdgeMargin);
        float distance = Vector3.Distance(target.Node.Position, player.Node.Position);
        int metres = (int)MathF.Round(distance);
        if (metres != distanceShown)
        {
            distanceShown = metres;
            if (DistanceLabel is not null) DistanceLabel.Text = DistanceText(metres);
            if (RingDistanceLabel is not null) RingDistanceLabel.Text = DistanceText(metres);
        }
        Show(Ring, place.OnScreen);
        Show(Arrow, !place.OnScreen);
        if (place.OnScreen)
        {
            Ring?.TrySetScreenPosition(place.Position);
            bool inReach = distance <= player.catchRadius;
            if (RingImage is not null) RingImage.Color = inReach ? ReachColour : MarkColour;
            if (Ring is not null) Ring.Owner.Node.LocalScale = new Vector3(inReach ? 1.35f : 1f);
            return;
        }
        Arrow?.TrySetScreenPosition(place.Position);
        if (ArrowImage is not null && ArrowPictures.Length == 4)
        {
            var d = place.Direction;
            int side = MathF.Abs(d.X) >= MathF.Abs(d.Y) ? (d.X >= 0f ? 0 : 2) : (d.Y >= 0f ? 1 : 3);
            ArrowImage.Picture = ArrowPictures[side];
        }
    }

    internal static string DistanceText(int metres) => DistanceTexts.Get(metres);

    private static Vector3 DiveDirection(CollectInfo hub, PlayerController player)
    {
        var dive = hub.stuffSpawner?.diveAngle ?? MathX.Forward;
        return dive.LengthSquared() > 0f ? Vector3.Normalize(dive) : player.Node.Forward;
    }

    private static void Show(ScreenRect? part, bool on)
    {
        if (part is not null && part.Owner.ActiveSelf != on) part.Owner.SetActive(on);
    }
}
