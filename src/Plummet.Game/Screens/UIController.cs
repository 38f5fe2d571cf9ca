using System.Globalization;
using System.Numerics;
using Plummet.Engine.Interface;
using Plummet.Engine.Mathematics;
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

    private bool fading;
    private int chainShown = -1;

    /// <summary>"CHAIN n" for each length, made once: the label is checked every frame.</summary>
    private static readonly NumberTexts ChainTexts = new("CHAIN ", "", 100);

    /// <summary>"x n" for each count, made once: a coin streak rewrites the counter many times a second.</summary>
    private static readonly NumberTexts CoinTexts = new("x ", "", 2000);

    protected override void OnStart()
    {
        if (levelLabel is not null && LevelFlow.LevelOf(Scene?.Name) is { } level)
        {
            levelLabel.Text = "LEVEL " + level.ToString(CultureInfo.InvariantCulture);
        }
    }

    internal static string ChainText(int n) => ChainTexts.Get(n);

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
}
