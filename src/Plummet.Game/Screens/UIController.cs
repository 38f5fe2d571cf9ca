using System.Globalization;
using System.Numerics;
using Plummet.Engine.Interface;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Rendering;
using Plummet.Engine.Scenes;
using Plummet.Engine.Tweening;
using Plummet.Game.Hub;

namespace Plummet.Game.Screens;

/// <summary>The in-game HUD: the progress bar with the parachute marker, the coin counter, and the end panels.</summary>
public sealed class UIController : Component
{
    public ScreenRect? playerIcon;
    public ScreenRect? progressHolder;
    public ScreenRect? chute;
    public ScreenImage? filler;
    [NotStored] public bool chuteDone;
    public PanelGroup? hud;
    public SceneObject? win;
    public SceneObject? lose;
    public TextLabel? coinCount;
    [NotStored] public int coins;
    public TextLabel? levelLabel;
    public TextLabel? chainLabel;

    /// <summary>The pop texts that answer a catch, a hoop and a near-miss run; optional.</summary>
    public PopTexts? pops;

    /// <summary>What lights up a diver just caught and a hoop just passed; optional.</summary>
    public TintFlashes? flashes;

    public Color catchPopColour = new(0.45f, 1f, 0.55f);
    public Color hoopPopColour = new(1f, 0.82f, 0.25f);
    public Color rewardPopColour = new(1f, 0.62f, 0.2f);

    /// <summary>Pixels kept between a pop and the screen's edges, so one over a thing near an edge still reads.</summary>
    public float popEdgeMargin = 90f;

    private bool fading;
    private Camera? camera;
    private int chainShown = -1;

    /// <summary>"CHAIN n" for each length, made once: the label is checked every frame.</summary>
    private static readonly NumberTexts ChainTexts = new("CHAIN ", "", 100);

    /// <summary>"x n" for each count, made once: a coin streak rewrites the counter many times a second.</summary>
    private static readonly NumberTexts CoinTexts = new("x ", "", 2000);

    private static readonly NumberTexts GainTexts = new("+", "", 100);

    private static readonly NumberTexts RewardTexts = new("NEAR MISS +", "", 2000);

    protected override void OnStart()
    {
        if (levelLabel is not null && LevelFlow.LevelOf(Scene?.Name) is { } level)
        {
            levelLabel.Text = "LEVEL " + level.ToString(CultureInfo.InvariantCulture);
        }
    }

    internal static string ChainText(int n) => ChainTexts.Get(n);

    internal static string GainText(int n) => GainTexts.Get(n);

    internal static string RewardText(int points) => RewardTexts.Get(points);

    protected override void OnFrame()
    {
        var hub = CollectInfo.Of(this);
        var player = hub?.player;
        if (player is not null && chainLabel is not null && player.CurrentTrailPoints() != chainShown)
        {
            chainShown = player.CurrentTrailPoints();
            chainLabel.Text = ChainText(chainShown);
        }
        if (hub?.landingSite is null || player is null) return;
        float l = hub.landingSite.Position.Z;
        float c = MathF.Max(0f, player.Node.Position.Z);
        float progress = l != 0f ? c / l : 0f;
        if (filler is not null) filler.FillAmount = progress;
        float w = progressHolder?.RectSize.X ?? 0f;
        if (playerIcon is not null) playerIcon.AnchoredPosition = new Vector2(progress * w, playerIcon.AnchoredPosition.Y);
        if (chuteDone || chute is null) return;
        float at = l != 0f ? MathX.Clamp01(player.ChuteDeployPosition() / l) : 0f;
        chute.AnchoredPosition = new Vector2(w * at, chute.AnchoredPosition.Y);
        if (player.IsParaOpen())
        {
            chuteDone = true;
            Runtime.Tweens.Scale(chute.Owner, Vector3.Zero, 0.5f).SetEase(Ease.InOutBack);
        }
    }

    public void Win() => EndPanel(win);

    public void Lose() => EndPanel(lose);

    private void EndPanel(SceneObject? panel)
    {
        // The miss test fails the level again every frame; the HUD is already fading or gone then,
        // and a new tween per frame would only pile up.
        if (hud is not null && !fading)
        {
            fading = true;
            Runtime.Tweens.Alpha(hud, 0f, 0.5f).IgnoreTimeScale();
        }
        panel?.SetActive(true);
    }

    /// <summary>Adds to the coin count and bounces the counter; without a counter nothing is counted.</summary>
    public void GiveCoin(int amount)
    {
        if (coinCount is null) return;
        var label = coinCount.Owner;
        if (Runtime.Tweens.IsTweening(label)) Runtime.Tweens.Cancel(label);
        label.Node.LocalScale = Vector3.One;
        Runtime.Tweens.Scale(label, new Vector3(1.3f), 0.15f).PingPong(1);
        coins += amount;
        coinCount.Text = CoinTexts.Get(coins);
    }

    /// <summary>A catch that made the chain <paramref name="chainLength"/> long: its length pops up over the diver, and the diver flashes.</summary>
    public void ShowCatch(int chainLength, SceneObject diver)
    {
        ArgumentNullException.ThrowIfNull(diver);
        flashes?.Start(diver);
        if (pops is not null && ScreenPointOf(diver.Node.Position + new Vector3(0f, 1.5f, 0f)) is { } at)
        {
            pops.Show(ChainText(chainLength), at, catchPopColour, 50f);
        }
    }

    /// <summary>A hoop passed for <paramref name="coinsPaid"/> coins: "+10" pops up where it was, and the ring flashes.</summary>
    public void ShowHoop(SceneObject hoop, int coinsPaid)
    {
        ArgumentNullException.ThrowIfNull(hoop);
        flashes?.Start(hoop);
        if (pops is not null && ScreenPointOf(hoop.Node.Position) is { } at)
        {
            pops.Show(GainText(coinsPaid), at, hoopPopColour, 46f);
        }
    }

    /// <summary>A near-miss run ended with <paramref name="points"/> whole points: the reward pops up below the meter.</summary>
    public void ShowNearMissReward(int points)
    {
        if (pops is null || points <= 0) return;
        var screen = Runtime.Screen;
        var at = new Vector2(screen.Width * 0.5f, screen.Height * 0.75f);
        if (CollectInfo.Of(this)?.nearMissText?.Owner.Get<ScreenRect>() is { } meter && meter.HasCanvas)
        {
            at = meter.ScreenPosition - new Vector2(0f, meter.ScreenArea.Height * 1.7f);
        }
        pops.Show(RewardText(points), at, rewardPopColour, 52f, life: 1.4f);
    }

    /// <summary>Where a point of the world shows, kept <see cref="popEdgeMargin"/> inside the screen; null without a camera.</summary>
    private Vector2? ScreenPointOf(Vector3 world)
    {
        var cameraNode = CollectInfo.Of(this)?.cameraController?.cameraMain;
        if (cameraNode is null) return null;
        camera ??= cameraNode.Owner.Get<Camera>();
        var screen = Runtime.Screen;
        return TargetPointer.Place(cameraNode.Position, cameraNode.Rotation, camera?.SafeFieldOfView ?? 60f, screen.Width, screen.Height, world, popEdgeMargin).Position;
    }
}
