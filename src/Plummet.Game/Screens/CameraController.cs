using System.Numerics;
using Plummet.Engine.Effects;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Rendering;
using Plummet.Engine.Scenes;
using Plummet.Engine.Tweening;
using Plummet.Game.Hub;
using Plummet.Game.Options;

namespace Plummet.Game.Screens;

/// <summary>
/// The camera holder: follows the diver from behind, backs away and rises as the chain grows, looks
/// ahead, and shakes the camera (its child) while the diver falls; a dead target after a crash and a
/// fixed end view once the level is concluded. The view widens and the wind's streaks thicken with
/// the diver's speed, and short beats mark the canopy opening, the touchdown and a crash.
/// </summary>
public sealed class CameraController : Component
{
    public SceneNode? target;
    public SceneNode? deadTarget;
    [NotStored] public SceneNode? currentTarget;
    [NotStored] public bool crashed;
    public Vector3 offset;
    public float lerp;
    public float shakeLerp = 2f;
    public SceneNode? cameraMain;
    public float fallShake = 0.5f;
    public float attackShake = 0.25f;
    [NotStored] public float currentShake;
    public float headOffset = 10f;
    public float maxZoomOutDist = 50f;
    public int maxInstances = 10;
    public float parachuteFOV;
    public float zoomSpeed;
    [NotStored] public float zoomVal;
    public float incrementY = 0.5f;
    [NotStored] public bool deployed;
    [NotStored] public bool initialized;
    [NotStored] public bool endCam;
    public Vector3 endCamOffset;

    /// <summary>Metres above the look point that the holder aims at; higher puts the diver lower on the screen. 0 aims at the look point itself.</summary>
    public float lookHeight;

    /// <summary>Follow rate across the dive (x), as <see cref="lerp"/>; lower lets a sidestep show on screen before the camera eases after it. 0 uses <see cref="lerp"/>.</summary>
    public float lateralLerp;

    /// <summary>Rate per second at which the aimed-at point eases after the look point, so a short tap turns the view without a jolt or an overshoot. 0 aims at it directly.</summary>
    public float lookLerp;

    /// <summary>The player's share of the authored shake, 0 to 1, read when the camera starts.</summary>
    [NotStored] public float shakeShare = 1f;

    [NotStored] public bool reducedMotion;

    /// <summary>
    /// How far the holder drops back along z while a boost run is on, so the diver pulls away from
    /// the camera and the run reads as a kick of speed; eased in and out at <see cref="BoostKickRate"/> metres a second.
    /// </summary>
    [NotStored] public float BoostKickDistance = 4f;
    [NotStored] public float BoostKickRate = 12f;

    /// <summary>The drop-back in force now: 0 off a boost run, easing to <see cref="BoostKickDistance"/> on one.</summary>
    [NotStored] public float BoostKickNow;

    /// <summary>Degrees the view widens by at the diver's fastest (<see cref="Player.PlayerController.SpeedShare"/> 1); 0 keeps the authored field of view.</summary>
    public float SpeedWidenFov;

    /// <summary>Degrees the view widens by on top while a boost run's kick is in full force.</summary>
    public float BoostWidenFov;

    /// <summary>Shake radius added at a boost run's full kick, before the player's shake share; halved under reduced motion.</summary>
    public float BoostShake;

    /// <summary>Added to <see cref="shakeLerp"/> at a boost run's full kick, so the shake quivers rather than drifts; none under reduced motion.</summary>
    public float BoostShakeLerp;

    /// <summary>Metres the camera is jolted by as the canopy catches the air, before the player's shake share.</summary>
    public float ChuteJolt;

    /// <summary>Degrees the view narrows by for a moment on touching down, and on a crash; 0 gives no beat.</summary>
    public float LandBeatFov;
    public float CrashBeatFov;

    /// <summary>The field of view the level authored, that the speed widens from; read when the camera starts.</summary>
    [NotStored] public float BaseFieldOfView;

    private bool boostKicking;
    private Camera? lens;
    private StreakField? streaks;
    private float speedShare;
    private Vector3 shakeAt;
    private Vector3 joltNow;
    private CameraBeat jolt;
    private CameraBeat fovBeat;

    private Vector3 lookPoint;
    private bool lookPointSet;

    public void Initialize()
    {
        Time.TargetFrameRate = 60;
        initialized = true;
        currentShake = fallShake;
        ReadOptions();
        currentTarget = target;
        lens = cameraMain?.Owner.Get<Camera>();
        streaks = cameraMain?.Owner.Get<StreakField>();
        BaseFieldOfView = lens?.FieldOfView ?? 60f;
        shakeAt = cameraMain?.LocalPosition ?? Vector3.Zero;
    }

    /// <summary>Takes up the player's shake and motion options: at the start, and whenever the options screen changes them.</summary>
    public void ReadOptions()
    {
        shakeShare = PlayerOptions.ScreenShake(Runtime.Settings) / 100f;
        reducedMotion = PlayerOptions.ReducedMotion(Runtime.Settings);
    }

    protected override void OnLateFrame()
    {
        if (endCam)
        {
            EndCam();
            // A run that outlasts the touchdown no longer widens the end view.
            BoostKickNow = MathX.MoveTowards(BoostKickNow, 0f, Time.UnscaledFrameTime * BoostKickRate);
            SpeedFeel(null);
            return;
        }
        if (!initialized || currentTarget is null) return;
        var player = CollectInfo.Of(this)?.player;
        int n = player?.CurrentTrailPoints() ?? 0;
        float k = maxInstances > 0 ? maxZoomOutDist * n / maxInstances : 0f;
        var zoom = MathX.Forward * -k;
        if (zoom == Vector3.Zero) zoom = MathX.Back;
        float dt = Time.FrameTime;
        zoomVal = MathX.MoveTowards(zoomVal, zoom.Length(), dt * zoomSpeed);
        var targetPos = currentTarget.Position;
        BoostKickNow = MathX.MoveTowards(BoostKickNow, boostKicking && !crashed ? BoostKickDistance : 0f, dt * BoostKickRate);
        var desired = targetPos + new Vector3(offset.X, offset.Y + incrementY * n, offset.Z - BoostKickNow) + Vector3.Normalize(zoom) * zoomVal;
        float f = MathX.Clamp01(Time.SmoothedFrameTime * lerp);
        var old = Node.Position;
        var moved = old + (desired - old) * f;
        if (lateralLerp > 0f) moved.X = old.X + (desired.X - old.X) * MathX.Clamp01(Time.SmoothedFrameTime * lateralLerp);
        Node.Position = moved;

        var look = targetPos + headOffset * (deployed ? currentTarget.Up : currentTarget.Forward) + new Vector3(0f, lookHeight, 0f);
        if (lookLerp > 0f && lookPointSet)
        {
            // Eased as the holder's position is, so a look point that moves with the diver keeps pace with
            // the holder and the view does not swing; a share of at most 1 never passes the point.
            look = lookPoint + (look - lookPoint) * MathX.Clamp01(Time.SmoothedFrameTime * lookLerp);
        }
        lookPoint = look;
        lookPointSet = true;
        var from = cameraMain?.Position ?? Node.Position;
        var wanted = MathX.LookRotation(look - from, MathX.Up);
        Node.Rotation = MathX.RotateTowards(Node.Rotation, wanted, dt * lerp);
        // Turning towards a level view still tilts the horizon a little on the way; some players feel that.
        if (reducedMotion) Node.Rotation = MathX.LookRotation(Node.Forward, MathX.Up);

        SpeedFeel(crashed ? null : player);
        if (cameraMain is null) return;
        if (crashed)
        {
            cameraMain.LocalPosition = Vector3.Zero;
            shakeAt = joltNow = Vector3.Zero;
        }
        else
        {
            // The boost's shake keeps the camera's own rule (one random point a frame, eased towards),
            // only wider and quicker; the player's share scales all of it, so 0 is still.
            float kick = KickShare;
            float radius = (currentShake + BoostShake * kick * (reducedMotion ? 0.5f : 1f)) * shakeShare;
            float rate = shakeLerp + (reducedMotion ? 0f : BoostShakeLerp * kick);
            var shakePoint = Random.InsideUnitSphere() * radius;
            // Whatever moved the camera since the last frame, other than this controller's own jolt, counts as shake.
            shakeAt = cameraMain.LocalPosition - joltNow;
            shakeAt = MathX.MoveTowards(shakeAt, shakePoint, dt * rate);
            joltNow = MathX.Up * (jolt.Advance(Time.UnscaledFrameTime) * shakeShare);
            cameraMain.LocalPosition = shakeAt + joltNow;
        }
    }

    /// <summary>0 off a boost run to 1 at its full kick.</summary>
    private float KickShare => BoostKickDistance > 0f ? MathX.Clamp01(BoostKickNow / BoostKickDistance) : 0f;

    /// <summary>The view widens with the diver's speed and the boost's kick, the streaks thicken, and a beat narrows it for a moment.</summary>
    private void SpeedFeel(Player.PlayerController? player)
    {
        float dt = Time.UnscaledFrameTime;
        speedShare = MathX.MoveTowards(speedShare, player?.SpeedShare ?? 0f, dt * 2f);
        float motion = reducedMotion ? 0.5f : 1f;
        if (lens is not null)
        {
            float wide = (SpeedWidenFov * speedShare + BoostWidenFov * KickShare) * motion;
            float beat = fovBeat.Advance(dt) * motion;
            if (wide != 0f || beat != 0f || fovBeat.Active || lens.FieldOfView != BaseFieldOfView)
            {
                lens.FieldOfView = BaseFieldOfView + wide + beat;
            }
        }
        if (streaks is not null && cameraMain is not null)
        {
            // Streaks show early: a plain dive already has a few, a fast one many.
            streaks.Advance(cameraMain.Position, player?.GetVelocity() ?? Vector3.Zero, player is null ? 0f : MathF.Pow(speedShare, 0.7f));
        }
    }

    /// <summary>The canopy catching the air: a short jolt with a bounce, a gentle dip under reduced motion.</summary>
    public void ParachuteJolt()
    {
        if (ChuteJolt == 0f) return;
        if (reducedMotion) jolt.Start(-ChuteJolt * 0.5f, 0.35f, 0);
        else jolt.Start(-ChuteJolt, 0.5f, 1);
    }

    /// <summary>A touchdown: the view narrows for a moment and eases back.</summary>
    public void LandBeat()
    {
        if (LandBeatFov != 0f) fovBeat.Start(-LandBeatFov, 0.45f, 0);
    }

    public void Attacking() => currentShake = attackShake * ParachuteFactor();

    public void NormalShake() => currentShake = fallShake * ParachuteFactor();

    private float ParachuteFactor() => CollectInfo.Of(this)?.player?.IsParaOpen() == true ? 0.5f : 1f;

    public void PlayerCrashed()
    {
        if (!crashed && CrashBeatFov != 0f) fovBeat.Start(-CrashBeatFov, 0.6f, reducedMotion ? 0 : 1);
        crashed = true;
        currentTarget = deadTarget;
    }

    public void EnableEndCam() => endCam = true;

    /// <summary>true when a boost run begins, false when it ends: the holder drops back and then returns to <see cref="offset"/>.</summary>
    public void BoostKick(bool on) => boostKicking = on;

    /// <summary>Eases <see cref="offset"/>'s z to <see cref="parachuteFOV"/> and looks along the target's up axis.</summary>
    public void ChangeFOV()
    {
        var owner = cameraMain?.Owner ?? Owner;
        // The overshoot of the authored ease is the part of the change that unsettles a motion-sick player.
        var change = Runtime.Tweens.Value(owner, offset.Z, parachuteFOV, reducedMotion ? 2f : 1f).SetEase(reducedMotion ? Ease.InOutSine : Ease.InOutBack);
        change.OnUpdate(v => offset.Z = v);
        deployed = true;
    }

    private void EndCam()
    {
        if (currentTarget is null) return;
        if (cameraMain is not null) cameraMain.LocalPosition = Vector3.Zero;
        var targetPos = currentTarget.Position;
        Node.Position = targetPos + endCamOffset;
        Node.Rotation = MathX.LookRotation(targetPos - Node.Position, MathX.Up);
    }
}
