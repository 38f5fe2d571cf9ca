using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Plummet.Engine;
using Plummet.Engine.Effects;
using Plummet.Engine.Interface;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Physics;
using Plummet.Engine.Scenes;
using Plummet.Engine.Tweening;
using Plummet.Game.Authoring;
using Plummet.Game.Content;
using Plummet.Game.Fallers;
using Plummet.Game.Options;
using Plummet.Game.Player;
using Plummet.Game.Screens;

namespace Plummet.Game.Hub;

/// <summary>
/// The hub of one level: wires the level together in a fixed order when it starts, is the registry
/// through which every part reaches the player, camera, HUD, content and landing site, holds the
/// layer masks, runs the near-miss meter and ends the level.
/// </summary>
[StartOrder(-1000)]
public sealed class CollectInfo : Component, IDrawsGuides
{
    /// <summary>Where one ribbon trail belongs on a diver, so it can be left in the air and put back.</summary>
    public sealed class organizerForTrails
    {
        public Vector3 pos;
        public SceneNode? parentOBJ;
        public RibbonTrail? trailOBJ;
    }

    /// <summary>
    /// The hub of the level started last in the program; replaced by the next level's hub when it
    /// starts. Play code reads the hub of its own runtime instead (<see cref="Of"/>, <see cref="In"/>),
    /// so runtimes side by side (tests, tools) never see each other's level.
    /// </summary>
    public static CollectInfo? instance;

    private static readonly ConditionalWeakTable<Runtime, CollectInfo> Running = [];

    /// <summary>
    /// The hub of the scene <paramref name="asker"/> runs in, or null in a scene without one (the menu):
    /// a runtime's hub outlives its level, and a stale hub must not be read from another scene.
    /// </summary>
    public static CollectInfo? Of(Component asker)
    {
        var scene = asker.Scene;
        if (scene is null) return null;
        var hub = Latest(scene.Runtime);
        return hub is not null && hub.Scene == scene ? hub : null;
    }

    /// <summary>The hub of the level <paramref name="runtime"/> is showing, or null (the menu, or a level that has not started).</summary>
    public static CollectInfo? In(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var hub = Latest(runtime);
        return hub is not null && hub.Scene == runtime.CurrentScene ? hub : null;
    }

    private static CollectInfo? Latest(Runtime runtime) =>
        Running.TryGetValue(runtime, out var hub) && !hub.IsDestroyed ? hub : null;

    /// <summary>Makes this the hub of its runtime's running level, and the program's <see cref="instance"/>.</summary>
    internal void Register()
    {
        instance = this;
        if (Scene is { } scene) Running.AddOrUpdate(scene.Runtime, this);
    }

    [NotStored] public StuffSpawner? stuffSpawner;
    public PlayerController? player;
    public SceneNode? landingSite;
    [NotStored] public Vector3 playerPos;
    [NotStored] public Vector3 playerDir;
    public float startBehind = 50f;
    public Vector3 startPosition;
    public LayerMask npcMask;
    public LayerMask crashMask;
    public LayerMask landingMask;
    [NotStored] public CameraController? cameraController;
    public float xSplitMaxTravel = 50f;
    public TextLabel? nearMissText;
    [NotStored] public float nearMissScore;
    public float boostScoreSpeed = 5f;
    [NotStored] public UIController? uIController;
    [NotStored] public bool lastBoostState = true;

    private const string NearMissPrefix = "NEARMISS x ";

    /// <summary>The meter's texts by whole score, each made once: the meter is redrawn every frame of a boost run.</summary>
    private static readonly NumberTexts NearMissTexts = new(NearMissPrefix, "", 10000);

    protected override void OnStart()
    {
        Time.TimeScale = 1f;
        // A level may be the first scene of a run, with no menu before it to set these.
        PlayerOptions.ApplySound(Runtime);
        PlayerOptions.ApplyInterface(Runtime);
        Register();
        var scene = Scene!;
        player ??= scene.FindFirst<PlayerController>();
        uIController = scene.FindFirst<UIController>();
        Tally.Placed(scene.FindAll<Hoop>().Count, scene.FindAll<Trailer>().Count);
        // The end panels make their lines now, for the counts the level allows, rather than in the frame that ends it.
        foreach (var panel in scene.FindAll<ResultPanel>(includeInactive: true)) panel.Prepare(Tally);
        Log.Info("CollectInfo-Initialized");

        // A level whose meaning is broken says so once, here, rather than failing silently later or
        // counting as won at once; one it cannot be played with does not start.
        bool playable = true;
        foreach (var problem in LevelCheck.Of(scene))
        {
            Log.Error($"Level \"{scene.Name}\": {problem}");
            playable &= !problem.StopsPlay;
        }
        if (!playable)
        {
            Log.Error($"Level \"{scene.Name}\" cannot be played until the problems above are mended; it does not start.");
            return;
        }

        stuffSpawner = Owner.Get<StuffSpawner>();
        if (stuffSpawner is null) return;
        stuffSpawner.Initialize();

        startPosition = Vector3.Zero - MathX.NormalizeSafe(stuffSpawner.diveAngle) * startBehind;
        if (player is null) return;
        player.Initialize(startPosition);

        cameraController = scene.FindFirst<CameraController>();
        if (cameraController is null) return;
        cameraController.Initialize();
    }

    protected override void OnFrame()
    {
        if (lastBoostState) return;
        nearMissScore += Time.FrameTime * boostScoreSpeed;
        if (nearMissText is not null) nearMissText.Text = NearMissText(nearMissScore);
    }

    /// <summary>"NEARMISS x " and the score formatted with "F0", which rounds halves to even.</summary>
    internal static string NearMissText(float score)
    {
        double rounded = Math.Round((double)score, MidpointRounding.ToEven);
        // Below zero "F0" writes "-0": those go the long way.
        if (score >= 0f && rounded < int.MaxValue) return NearMissTexts.Get((int)rounded);
        return NearMissPrefix + score.ToString("F0", CultureInfo.InvariantCulture);
    }

    public void UpdatePlayerInfo(Vector3 posPassed, Vector3 dirTraveling)
    {
        playerPos = posPassed;
        playerDir = dirTraveling;
    }

    public Vector3 GetPlayerPos() => playerPos;

    public Vector3 GetPlayerDir() => playerDir;

    public PlayerController? GetPlayer() => player;

    public Vector3 GetRelPosition(SceneNode sp, Vector3 tdir, float dist) => sp.Position + tdir * dist;

    public CameraController? GetCamera() => cameraController;

    public StuffSpawner? GetStuffSpawner() => stuffSpawner;

    public UIController? GetUIController() => uIController;

    /// <summary>false when a boost run begins, true when it ends; only a change of state has an effect.</summary>
    public void StartEndBoost(bool end)
    {
        if (end == lastBoostState) return;
        if (nearMissText is not null)
        {
            var label = nearMissText.Owner;
            if (Runtime.Tweens.IsTweening(label)) Runtime.Tweens.Cancel(label);
            if (!end)
            {
                Runtime.Tweens.ScaleX(label, 1f, 0.25f).SetEase(Ease.OutBack);
            }
            else
            {
                Runtime.Tweens.ScaleX(label, 0f, 0.25f).SetEase(Ease.InBack);
            }
        }
        if (end) uIController?.ShowNearMissReward(Tally.NearMissRun(nearMissScore));
        cameraController?.BoostKick(!end);
        if (end) nearMissScore = 0f;
        lastBoostState = end;
    }

    /// <summary>Seconds between two coins that keep a coin streak going.</summary>
    [NotStored] public float CoinStreakWindow = 1.5f;

    private int coinStreak;
    private double lastCoinAt = double.NegativeInfinity;

    /// <summary>The pitch of the chime of a coin collected now: each coin of a streak a semitone above the last, up to an octave.</summary>
    public float NextCoinPitch()
    {
        double now = Time.Time;
        coinStreak = now - lastCoinAt <= CoinStreakWindow ? Math.Min(coinStreak + 1, 12) : 0;
        lastCoinAt = now;
        return MathF.Pow(2f, coinStreak / 12f);
    }

    /// <summary>Whether <see cref="GameWon"/> has been called in this level: the level's outcome for tools that play it headless.</summary>
    public bool HasWon { get; private set; }

    /// <summary>Whether <see cref="GameFailed()"/> has been called in this level.</summary>
    public bool HasFailed { get; private set; }

    /// <summary>Raised by <see cref="GameWon"/>, after the hub has done its part.</summary>
    public event Action<CollectInfo>? Won;

    /// <summary>Raised by <see cref="GameFailed()"/>, after the hub has done its part.</summary>
    public event Action<CollectInfo>? Failed;

    /// <summary>What the level placed and what the player made of it, for the result screens.</summary>
    public LevelTally Tally { get; } = new();

    /// <summary>Fails the level, keeping the first cause reported for the lose screen.</summary>
    public void GameFailed(FailCause cause)
    {
        Tally.Failed(cause);
        GameFailed();
    }

    public void GameFailed()
    {
        HasFailed = true;
        Log.Info("Failed");
        Time.TimeScale = 0.25f;
        uIController?.Lose();
        Failed?.Invoke(this);
    }

    public void GameWon()
    {
        HasWon = true;
        Log.Info("Won");
        uIController?.Win();
        Won?.Invoke(this);
    }

    /// <summary>The lateral band as two red lines along the dive.</summary>
    public void DrawGuides(GuideDrawing guides)
    {
        var spawner = stuffSpawner ?? Owner.Get<StuffSpawner>();
        if (spawner is null) return;
        var end = MathX.NormalizeSafe(spawner.diveAngle) * spawner.diveLength;
        // The guide overlay draws every frame: two calls rather than a loop over a new array.
        BandLine(guides, -xSplitMaxTravel, end);
        BandLine(guides, xSplitMaxTravel, end);
    }

    private static void BandLine(GuideDrawing guides, float x, Vector3 end) =>
        guides.Line(new Vector3(x, 0f, 0f), new Vector3(x, end.Y, end.Z), Color.Red);
}
