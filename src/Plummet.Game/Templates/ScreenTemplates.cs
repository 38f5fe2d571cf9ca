using System.Numerics;
using Plummet.Engine.Assets;
using Plummet.Engine.Effects;
using Plummet.Engine.Interface;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Rendering;
using Plummet.Engine.Scenes;
using Plummet.Game.Controls;
using Plummet.Game.Screens;

namespace Plummet.Game.Templates;

/// <summary>The camera holder, the HUD with its end panels, the on-screen stick and the menu's interface.</summary>
internal static partial class ScreenTemplates
{
    /// <summary>Where the camera holder sits relative to the diver: behind it and above, up the dive line.</summary>
    public static readonly Vector3 CameraOffset = new(0f, 7.5f, -2f);

    public static SceneObject CameraRig()
    {
        var root = new SceneObject(GameTemplates.CameraRig);
        var rig = root.Add<CameraController>();
        rig.offset = CameraOffset;
        rig.lerp = 25f;
        rig.zoomSpeed = 12f;
        rig.parachuteFOV = -10f;
        rig.endCamOffset = new Vector3(5f, 4f, 9f);
        rig.maxZoomOutDist = 40f;
        rig.incrementY = 0.6f;
        rig.lookHeight = -2f;
        rig.lateralLerp = 5f;
        rig.lookLerp = 5f;
        rig.SpeedWidenFov = 10f;
        rig.BoostWidenFov = 4f;
        rig.BoostShake = 0.25f;
        rig.BoostShakeLerp = 5f;
        rig.ChuteJolt = 0.7f;
        rig.LandBeatFov = 5f;
        rig.CrashBeatFov = 9f;
        // Facing the point the controller looks at from the start, so the first frames need no turn.
        root.Node.LocalRotation = MathX.LookRotation(new Vector3(0f, 0f, rig.headOffset) - CameraOffset, MathX.Up);
        var camera = TemplateKit.Child(root, "cameraMain");
        var cam = camera.Add<Camera>();
        cam.FieldOfView = 62f;
        cam.NearClip = 0.2f;
        cam.FarClip = 2400f;
        camera.Add<StreakField>();
        rig.cameraMain = camera.Node;
        return root;
    }

    // ---- interface helpers ----------------------------------------------------------------

    private static ScreenRect Rect(SceneObject obj, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var r = obj.Add<ScreenRect>();
        r.SetAnchor(anchor);
        r.Pivot = pivot;
        r.AnchoredPosition = position;
        r.Size = size;
        return r;
    }

    private static ScreenRect Stretched(SceneObject obj)
    {
        var r = obj.Add<ScreenRect>();
        r.Stretch();
        return r;
    }

    private static ScreenImage Image(SceneObject obj, AssetRegistry assets, string? picture, Color color, bool hits = false)
    {
        var image = obj.Add<ScreenImage>();
        image.Picture = picture is null ? null : assets.Get<Texture>(picture);
        image.Color = color;
        image.ReceivesHits = hits;
        return image;
    }

    internal static TextLabel Label(SceneObject obj, string text, float size, Color color, TextAlignment alignment = TextAlignment.Center)
    {
        var label = obj.Add<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = alignment;
        return label;
    }

    private static SceneObject Ui(SceneObject parent, string name) => TemplateKit.Child(parent, name);

    private static readonly Color Ink = new(0.08f, 0.09f, 0.14f);
    private static readonly Color Gold = new(1f, 0.82f, 0.25f);

    /// <summary>A button with a picture and a caption that calls <paramref name="operation"/> on <paramref name="target"/>.</summary>
    private static SceneObject Button(SceneObject parent, AssetRegistry assets, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Component target, string operation)
    {
        var obj = Ui(parent, name);
        Rect(obj, anchor, new Vector2(0.5f), position, size);
        Image(obj, assets, "UI_Button", Color.White, hits: true);
        var button = obj.Add<Engine.Interface.Button>();
        button.Target = target;
        button.Operation = operation;
        var text = Ui(obj, "caption");
        Stretched(text);
        Label(text, caption, size.Y * 0.5f, Ink);
        return obj;
    }

    // ---- the stick --------------------------------------------------------------------------

    /// <summary>A canvas holding only the stick and its touch area.</summary>
    public static SceneObject StickCanvas(AssetRegistry assets)
    {
        var root = new SceneObject(GameTemplates.Stick);
        root.Add<ScreenCanvas>();
        root.Add<ScreenRect>();
        AddStick(root, assets);
        return root;
    }

    /// <summary>
    /// The touch area over the lower part of the screen and the stick on it: a touch anywhere there
    /// moves the stick under the finger, and drags steer it. The base's pivot is its bottom-left corner,
    /// so its rectangle maps onto −1..1 with its centre at 0; the knob rests at the base's centre.
    /// </summary>
    public static JoyStick AddStick(SceneObject canvas, AssetRegistry assets)
    {
        var area = Ui(canvas, "touchArea");
        var areaRect = area.Add<ScreenRect>();
        areaRect.AnchorMin = Vector2.Zero;
        areaRect.AnchorMax = new Vector2(1f, 0.8f);
        areaRect.Pivot = Vector2.Zero;
        areaRect.Size = Vector2.Zero;
        Image(area, assets, null, Color.Clear, hits: true);
        var placer = area.Add<DynamicPlacer>();
        placer.canChangePos = true;
        var press = area.Add<Engine.Interface.Button>();
        press.Trigger = ButtonTrigger.Press;
        press.Target = placer;
        press.Operation = nameof(DynamicPlacer.Down);
        press.PressedTint = Color.White;

        const float size = 220f;
        var stick = Ui(canvas, "stick");
        var stickRect = Rect(stick, Vector2.Zero, new Vector2(0.5f), new Vector2(190f, 170f), new Vector2(size));
        placer.stick = stickRect;
        var stickBase = Ui(stick, "base");
        var baseRect = stickBase.Add<ScreenRect>();
        baseRect.Stretch();
        baseRect.Pivot = Vector2.Zero;
        Image(stickBase, assets, "UI_StickBase", Color.White);
        var js = stickBase.Add<JoyStick>();
        var knob = Ui(stickBase, "knob");
        Rect(knob, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(size * 0.45f));
        js.joystickImage = Image(knob, assets, "UI_StickKnob", Color.White);
        return js;
    }

    // ---- the HUD ----------------------------------------------------------------------------

    /// <summary>Canvas units kept free between the HUD's corner pieces and the screen's edges.</summary>
    public const float HudMargin = 24f;

    /// <summary>The coin counter's width and font size: room for "x 9999".</summary>
    public const float CoinCountWidth = 180f, CoinCountFont = 40f;

    /// <summary>What the level scene wires from the HUD into the level hub.</summary>
    public sealed record HudParts(SceneObject Root, UIController Controller, TextLabel NearMiss);

    public static SceneObject Hud(AssetRegistry assets) => BuildHud(assets).Root;

    public static HudParts BuildHud(AssetRegistry assets)
    {
        var root = new SceneObject(GameTemplates.Hud);
        // Scaled by the window's width: the HUD is a strip along the top, and on a squarer window the
        // bar and the corner pieces would otherwise close in on each other.
        root.Add<ScreenCanvas>().HeightWeight = 0f;
        root.Add<ScreenRect>();
        var ui = root.Add<UIController>();

        var hudObj = Ui(root, "hud");
        Stretched(hudObj);
        ui.hud = hudObj.Add<PanelGroup>();
        AddStick(hudObj, assets);

        // The progress bar along the top: the icon and the marker are anchored at the bar's left end.
        var bar = Ui(hudObj, "progress");
        ui.progressHolder = Rect(bar, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -34f), new Vector2(560f, 22f));
        Image(bar, assets, "UI_BarBackground", Color.White);
        var fill = Ui(bar, "fill");
        Stretched(fill);
        ui.filler = Image(fill, assets, "UI_BarFill", Color.White);
        ui.filler.FillFrom = FillFrom.Left;
        ui.filler.FillAmount = 0f;
        var chute = Ui(bar, "chuteMarker");
        ui.chute = Rect(chute, new Vector2(0f, 0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(34f));
        Image(chute, assets, "UI_ParachuteMarker", Color.White);
        var icon = Ui(bar, "playerIcon");
        ui.playerIcon = Rect(icon, new Vector2(0f, 0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(40f));
        Image(icon, assets, "UI_PlayerIcon", Color.White);

        // The coin counter reads leftwards from the coin in the top-right corner, so it grows into the
        // screen; its rectangle holds "x 9999" and the bounce swells it about its right end.
        var coinIcon = Ui(hudObj, "coinIcon");
        Rect(coinIcon, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-HudMargin, -22f), new Vector2(48f));
        Image(coinIcon, assets, "UI_Coin", Color.White);
        var coins = Ui(hudObj, "coinCount");
        Rect(coins, new Vector2(1f, 1f), new Vector2(1f, 0.5f), new Vector2(-HudMargin - 48f - 10f, -46f), new Vector2(CoinCountWidth, 44f));
        ui.coinCount = Label(coins, "x 0", CoinCountFont, Color.White, TextAlignment.Right);

        // The level and the chain in the top-left corner, clear of the bar.
        var level = Ui(hudObj, "levelNumber");
        Rect(level, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(HudMargin, -22f), new Vector2(200f, 40f));
        ui.levelLabel = Label(level, "LEVEL", 34f, Color.White, TextAlignment.Left);
        var chain = Ui(hudObj, "chainCount");
        Rect(chain, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(HudMargin, -66f), new Vector2(200f, 34f));
        ui.chainLabel = Label(chain, "CHAIN 0", 28f, Gold, TextAlignment.Left);

        AddTargetMarker(root, hudObj, assets);

        // Under the canopy: the height, and near the ground the prompt to brake.
        var cue = root.Add<LandingCue>();
        var height = Ui(hudObj, "landingHeight");
        Rect(height, new Vector2(0.5f, 0f), new Vector2(0.5f), new Vector2(0f, 90f), new Vector2(400f, 44f));
        cue.HeightLabel = Label(height, "", 36f, Color.White);
        var prompt = Ui(hudObj, "landingPrompt");
        Rect(prompt, new Vector2(0.5f, 0f), new Vector2(0.5f), new Vector2(0f, 145f), new Vector2(760f, 64f));
        cue.PromptLabel = Label(prompt, "HOLD BACK TO LAND", 56f, Gold);

        var nearMiss = Ui(hudObj, "nearMiss");
        var nearMissRect = Rect(nearMiss, new Vector2(0.5f, 1f), new Vector2(0.5f), new Vector2(0f, -110f), new Vector2(520f, 56f));
        var nearMissLabel = Label(nearMiss, "NEARMISS x 0", 46f, Gold);
        nearMiss.Node.LocalScale = new Vector3(0f, 1f, 1f);

        AddPops(root, hudObj, ui);

        ui.win = EndPanel(root, assets, "winPanel", won: true, new Color(0.35f, 1f, 0.45f), "NEXT");
        ui.lose = EndPanel(root, assets, "losePanel", won: false, new Color(1f, 0.4f, 0.35f), "TRY AGAIN");
        // Last of the root's components, so that scenes which refer to the others by their place keep finding them.
        var layout = root.Add<HudLayout>();
        layout.Canvas = root.Get<ScreenCanvas>();
        layout.Bar = ui.progressHolder;
        layout.NearMiss = nearMissRect;
        layout.LeftCorner = HudMargin + 200f;
        // Room for the counter at the top of its bounce.
        layout.RightCorner = HudMargin + 48f + 10f + CoinCountWidth * 1.3f;
        return new HudParts(root, ui, nearMissLabel);
    }

    /// <summary>Pop texts one will do at a time, and one over: a catch, a hoop and a run's reward can fall in one moment.</summary>
    public const int PopLabels = 6;

    /// <summary>The pool of pop texts, over the rest of the HUD, and the flashes of what good play touched.</summary>
    private static void AddPops(SceneObject root, SceneObject hudObj, UIController ui)
    {
        var pops = root.Add<PopTexts>();
        pops.Labels = new TextLabel[PopLabels];
        for (int i = 0; i < PopLabels; i++)
        {
            var pop = Ui(hudObj, "pop_" + i);
            Rect(pop, Vector2.Zero, new Vector2(0.5f), Vector2.Zero, new Vector2(560f, 80f));
            pops.Labels[i] = Label(pop, "", 48f, Color.White);
            pop.SetActive(false);
        }
        ui.pops = pops;
        ui.flashes = root.Add<TintFlashes>();
    }

    /// <summary>The ring round the diver to catch next and the arrow with its distance at the screen's edge.</summary>
    private static void AddTargetMarker(SceneObject root, SceneObject hudObj, AssetRegistry assets)
    {
        var marker = root.Add<TargetMarker>();
        var ring = Ui(hudObj, "targetRing");
        marker.Ring = Rect(ring, Vector2.Zero, new Vector2(0.5f), Vector2.Zero, new Vector2(76f));
        marker.RingImage = Image(ring, assets, "UI_TargetRing", marker.MarkColour);
        var ringDistance = Ui(ring, "distance");
        Rect(ringDistance, new Vector2(0.5f, 0f), new Vector2(0.5f, 1f), new Vector2(0f, -2f), new Vector2(160f, 30f));
        marker.RingDistanceLabel = Label(ringDistance, "", 24f, marker.MarkColour);
        var arrow = Ui(hudObj, "targetArrow");
        marker.Arrow = Rect(arrow, Vector2.Zero, new Vector2(0.5f), Vector2.Zero, new Vector2(56f));
        marker.ArrowImage = Image(arrow, assets, "UI_TargetArrowRight", marker.MarkColour);
        marker.ArrowPictures =
        [
            assets.Get<Texture>("UI_TargetArrowRight"), assets.Get<Texture>("UI_TargetArrowUp"),
            assets.Get<Texture>("UI_TargetArrowLeft"), assets.Get<Texture>("UI_TargetArrowDown"),
        ];
        var distance = Ui(arrow, "distance");
        Rect(distance, new Vector2(0.5f, 0f), new Vector2(0.5f, 1f), new Vector2(0f, 2f), new Vector2(160f, 30f));
        marker.DistanceLabel = Label(distance, "", 26f, marker.MarkColour);
    }

    /// <summary>
    /// An end-of-level pop-up, authored hidden: the panel transparent, the heading and buttons scaled to
    /// nothing. Its result lines are written when it shows; a win has three stars, a loss its cause.
    /// </summary>
    private static SceneObject EndPanel(SceneObject canvas, AssetRegistry assets, string name, bool won, Color headingColor, string playCaption)
    {
        var panel = Ui(canvas, name);
        Stretched(panel);
        Image(panel, assets, null, new Color(0.02f, 0.03f, 0.08f, 0.62f), hits: true);
        var group = panel.Add<PanelGroup>();
        group.Alpha = 0f;
        var pop = panel.Add<MenuPop>();
        var result = panel.Add<ResultPanel>();
        result.Won = won;

        var title = Ui(panel, "heading");
        Rect(title, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, 210f), new Vector2(1000f, 100f));
        result.Heading = Label(title, won ? "LEVEL COMPLETE" : "LEVEL FAILED", 84f, headingColor);
        title.Node.LocalScale = new Vector3(0f, 1f, 1f);
        pop.heading1 = title;

        if (won)
        {
            var starRow = new ScreenImage[3];
            for (int i = 0; i < starRow.Length; i++)
            {
                var star = Ui(panel, "star_" + i);
                Rect(star, new Vector2(0.5f), new Vector2(0.5f), new Vector2((i - 1) * 96f, 110f), new Vector2(i == 1 ? 88f : 74f));
                starRow[i] = Image(star, assets, "UI_Coin", Color.White);
            }
            result.Stars = starRow;
            var landing = Ui(panel, "landing");
            Rect(landing, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, 164f), new Vector2(1000f, 30f));
            result.LandingLine = Label(landing, "", 26f, Color.White);
        }
        else
        {
            var cause = Ui(panel, "cause");
            Rect(cause, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, 110f), new Vector2(1000f, 56f));
            result.CauseLine = Label(cause, "", 46f, Color.White);
        }
        result.CoinsLine = ResultLine(panel, "coins", 44f);
        result.HoopsLine = ResultLine(panel, "hoops", 2f);
        result.DiversLine = ResultLine(panel, "divers", -40f);
        if (won) result.NearMissLine = ResultLine(panel, "nearMiss", -82f);

        var play = Button(panel, assets, "playButton", playCaption, new Vector2(0.5f), new Vector2(-180f, -160f), new Vector2(320f, 92f), pop, nameof(MenuPop.LoadLevel));
        var menu = Button(panel, assets, "menuButton", "MENU", new Vector2(0.5f), new Vector2(180f, -160f), new Vector2(320f, 92f), pop, nameof(MenuPop.MainMenu));
        play.Node.LocalScale = Vector3.Zero;
        menu.Node.LocalScale = Vector3.Zero;
        pop.buttons = [play, menu];
        // Last on the panel's object, so the level files' references to its other parts stay as they are.
        panel.Add<MenuFocus>().Buttons = [play.Get<Engine.Interface.Button>()!, menu.Get<Engine.Interface.Button>()!];
        panel.SetActive(false);
        return panel;
    }

    private static TextLabel ResultLine(SceneObject panel, string name, float y)
    {
        var line = Ui(panel, name);
        Rect(line, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, y), new Vector2(1000f, 40f));
        return Label(line, "", 34f, new Color(0.92f, 0.94f, 1f));
    }

    // ---- the menu -----------------------------------------------------------------------------

    /// <summary>The menu's interface: the title, the play, levels and quit buttons, the sound switch, and the level select over them.</summary>
    public static SceneObject MenuUi(AssetRegistry assets)
    {
        var root = new SceneObject(GameTemplates.MenuUi);
        // The title and tagline above the buttons take 560 units of height: a larger interface scale would stack them over each other.
        root.Add<ScreenCanvas>().MinimumArea = new Vector2(0f, 560f);
        root.Add<ScreenRect>();
        var menu = root.Add<MainMenu>();
        menu.on = assets.Get<Texture>("UI_SoundOn");
        menu.off = assets.Get<Texture>("UI_SoundOff");

        var title = Ui(root, "title");
        Rect(title, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(1000f, 150f));
        var titleText = Label(title, GameInfo.Title.ToUpperInvariant(), 140f, Color.White);
        var tagline = Ui(root, "tagline");
        Rect(tagline, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -225f), new Vector2(1000f, 50f));
        var taglineText = Label(tagline, "CATCH THE DIVERS. MIND THE WALLS. LAND IT.", 34f, Gold);

        var focus = AddMenuFocus(root, assets);
        var play = Button(root, assets, "playButton", "PLAY", new Vector2(0.5f, 0f), new Vector2(0f, 210f), new Vector2(460f, 120f), menu, nameof(MainMenu.LoadLevel));
        menu.playCaption = play.GetInChildren<TextLabel>();
        if (menu.playCaption is not null) menu.playCaption.FontSize = 52f;
        var levels = Button(root, assets, "levelsButton", "LEVELS", new Vector2(0.5f, 0f), new Vector2(-270f, 80f), new Vector2(250f, 80f), menu, nameof(LevelSelect.Show));
        var options = Button(root, assets, "optionsButton", "OPTIONS", new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(250f, 80f), menu, nameof(MainMenu.OpenOptions));
        var quit = Button(root, assets, "quitButton", "QUIT", new Vector2(0.5f, 0f), new Vector2(270f, 80f), new Vector2(250f, 80f), menu, nameof(MainMenu.Quit));
        var sound = Ui(root, "soundButton");
        Rect(sound, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-30f, -30f), new Vector2(90f));
        menu.soundBTN = Image(sound, assets, "UI_SoundOn", Color.White, hits: true);
        var click = sound.Add<Engine.Interface.Button>();
        click.Target = menu;
        click.Operation = nameof(MainMenu.SwitchAudio);

        var levelsButton = levels.Get<Engine.Interface.Button>()!;
        focus.Buttons = [play.Get<Engine.Interface.Button>()!, levelsButton, options.Get<Engine.Interface.Button>()!, quit.Get<Engine.Interface.Button>()!];
        levelsButton.Target = LevelSelectPanel(root, assets, focus, levelsButton);
        // Last on the root, so the ids of everything above stay as they were.
        var layout = root.Add<MenuLayout>();
        layout.Canvas = root.Get<ScreenCanvas>();
        layout.Title = titleText;
        layout.Corner = sound.Get<ScreenRect>();
        layout.Tagline = taglineText;
        layout.Row = [levels.Get<ScreenRect>()!, options.Get<ScreenRect>()!, quit.Get<ScreenRect>()!];
        return root;
    }
}
