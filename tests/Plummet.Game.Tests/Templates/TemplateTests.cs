/*
 * Checks that the objects the game's templates build carry the parts, layers and starting values
 * their components depend on. The constructor registers the templates and shows an empty scene,
 * and each test puts copies into it through Copy. Some tests read the copy as built; others first
 * run frames on a HeadlessHost, because what they check appears only once starts and updates have
 * run. xUnit makes a new instance of the class for each test case, so runtime, scene and log are
 * not shared between cases.
 */
using System.Numerics;
using Plummet.Engine;
using Plummet.Engine.Effects;
using Plummet.Engine.Hosting;
using Plummet.Engine.Interface;
using Plummet.Engine.Logging;
using Plummet.Engine.Messaging;
using Plummet.Engine.Physics;
using Plummet.Engine.Rendering;
using Plummet.Engine.Scenes;
using Plummet.Game.Content;
using Plummet.Game.Controls;
using Plummet.Game.Fallers;
using Plummet.Game.Player;
using Plummet.Game.Screens;
using Plummet.Game.Templates;

namespace Plummet.Game.Tests.Templates;

/// <summary>The game's templates: what the components rely on from each is there.</summary>
public class TemplateTests
{
    private readonly Runtime runtime;
    private readonly LogCapture log;
    private readonly Scene scene;

    public TemplateTests()
    {
        runtime = new Runtime();
        // Capturing starts before registration, so a warning logged while types and art are
        // registered also fails the template test.
        log = runtime.Log.Capture();
        GameRegistration.RegisterTypesAndArt(runtime);
        scene = new Scene("Templates", runtime);
        runtime.Scenes.Show(scene);
    }

    /// <summary>
    /// Theory data must come from a static member, which has no access to the instance's runtime,
    /// so this one registers the templates on its own. A newly registered template gets a test case
    /// without any change here.
    /// </summary>
    public static TheoryData<string> Names()
    {
        var data = new TheoryData<string>();
        var runtime = new Runtime();
        GameRegistration.RegisterTypesAndArt(runtime);
        foreach (string name in runtime.Templates.Names) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void A_copy_of_every_template_runs_in_a_scene_without_a_problem(string name)
    {
        Copy(name, new Vector3(0f, 500f, 0f));
        new HeadlessHost(runtime).RunFrames(30);
        Assert.Empty(log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void The_player_diver_has_every_part_its_controller_names_and_its_tilt_pivot_points_from_head_to_feet()
    {
        var diver = Copy(GameTemplates.PlayerDiver, Vector3.Zero);
        var pc = diver.Get<PlayerController>()!;
        Assert.All(new object?[] { pc.myBody, pc.animator, pc.tiltPivot, pc.midSpine, pc.head, pc.leftFoot, pc.rightFoot, pc.trailPoint, pc.bodyCollider, pc.parachute, pc.boostWind, pc.normalAudioSRC, pc.onDeployMusic, pc.openChute, pc.hoopSFX, pc.crashSFX }, Assert.NotNull);
        // Comparing the names of the nodes catches a field wired to the wrong part, which the null
        // checks above would let through.
        Assert.Equal(["midSpine", "head", "leftFoot", "rightFoot", "tiltPivot", "trailPoint"], new[] { pc.midSpine!, pc.head!, pc.leftFoot!, pc.rightFoot!, pc.tiltPivot!, pc.trailPoint! }.Select(n => n.Owner.Name));
        Assert.Equal(3, pc.boostParticles.Length);
        Assert.All(pc.boostParticles, p => Assert.False(p!.PlayOnStart));
        Assert.NotEmpty(pc.onDiveTrails);
        Assert.Equal(2, pc.paraTrails.Length);
        Assert.False(pc.bodyCollider!.Enabled);
        Assert.True(pc.parachute!.Node.LocalScale.X < 0.1f, "The parachute starts packed small; opening scales it to one.");
        Assert.True(diver.GetInChildren<CollisionTrigger>()!.Owner.Get<Collider>()!.IsTrigger);

        new HeadlessHost(runtime).RunFrames(30);
        // Taken after 30 frames, so the pose measured is the one the running diver holds and not
        // the one it was built in. The midpoint of the feet cancels a sideways spread of the legs.
        var feet = (pc.leftFoot!.Position + pc.rightFoot!.Position) * 0.5f;
        // The dot product is the distance from head to feet along the pivot's forward: feet 1.7
        // units straight ahead give 1.7, feet off to the side give 0, and a reversed pivot gives a
        // negative value.
        Assert.True(Vector3.Dot(pc.tiltPivot!.Forward, feet - pc.head!.Position) > 0.5f, "In free fall the tilt pivot's forward runs from the head to the feet, where the chain hangs.");
    }

    [Fact]
    public void The_player_wears_a_suit_that_no_AI_diver_can_be_given()
    {
        var player = Copy(GameTemplates.PlayerDiver, Vector3.Zero);
        var suit = player.GetInChildren<MeshRenderer>()!.SharedMaterial!.GetTexture(MaterialProperty.Main);
        Assert.NotNull(suit);
        var ai = Copy(GameTemplates.AiDiver, new Vector3(0f, 0f, 50f)).GetInChildren<Plummet.Game.Fallers.AITheme>()!;
        // Without this check an empty texture list would pass the next one trivially.
        Assert.NotEmpty(ai.textures);
        Assert.DoesNotContain(suit, ai.textures);
    }

    [Fact]
    public void An_AI_diver_offers_one_collider_to_the_catch_and_carries_its_looks_and_hands()
    {
        var diver = Copy(GameTemplates.AiDiver, Vector3.Zero);
        // Inactive children count too, so a hidden limb collider on the Npc layer fails the test
        // just as an active one does.
        var npcColliders = diver.GetAllInChildren<Collider>(includeInactive: true).Where(c => c.Owner.Layer == GameLayers.Npc).ToList();
        Assert.Equal([diver.Get<Collider>()!], npcColliders);
        var trailer = diver.Get<Trailer>()!;
        Assert.NotNull(trailer.tiltPivot);
        Assert.NotNull(trailer.leftLeg);
        Assert.NotNull(trailer.rightLeg);
        Assert.NotNull(trailer.holdSFX);
        var theme = diver.Get<AITheme>()!;
        Assert.True(theme.textures.Length > 1 && theme.colors.Length > 1);
        var ik = diver.Get<AttachHandsIKController>()!;
        // The controller and the rig must share the same target nodes, or moving the controller's
        // hand positions would leave the rig's targets behind.
        Assert.Same(ik.leftPos, ik.rig!.LeftTarget);
        Assert.Same(ik.rightPos, ik.rig.RightTarget);
        // The hands start free; the rig's weight is expected to be 1 only once a diver hangs in
        // the chain.
        Assert.Equal(0f, ik.rig.Weight);

        // The theme dresses the whole figure, not the torso alone.
        new HeadlessHost(runtime).RunFrames(2);
        // Two frames have run by now, giving the theme its start. Each renderer must then hold the
        // very material instance of the theme's body, not merely an equal one.
        var limbs = diver.GetAllInChildren<MeshRenderer>(includeInactive: true);
        Assert.All(limbs, r => Assert.Same(theme.body!.Material, r.Material));
    }

    [Fact]
    public void A_hoop_is_a_ring_in_its_x_y_plane_with_a_trigger_across_its_opening()
    {
        var hoop = Copy(GameTemplates.Hoop, Vector3.Zero);
        Assert.Equal(GameTags.Hoop, hoop.Tag);
        Assert.NotNull(hoop.Get<Hoop>());
        var trigger = Assert.IsType<BoxCollider>(hoop.Get<Collider>());
        Assert.True(trigger.IsTrigger);
        var ring = hoop.GetInChildren<MeshRenderer>()!;
        // Mesh bounds are in the mesh's own units, so the node's accumulated scale is needed to
        // get the size in the scene.
        var size = (ring.Mesh!.BoundsMax - ring.Mesh.BoundsMin) * ring.Node.LossyScale;
        Assert.True(size.X > 5f && size.Y > 5f && size.Z < 1f, $"The ring measures {size}.");
        // The trigger must span at least nine tenths of the ring both ways: a ring 10 wide needs a
        // trigger 9 wide or more.
        Assert.True(trigger.Size.X >= size.X * 0.9f && trigger.Size.Y >= size.Y * 0.9f);
    }

    [Fact]
    public void The_coin_spins_its_face_and_not_the_object_that_carries_its_collider()
    {
        var coin = Copy(GameTemplates.Coin, Vector3.Zero);
        Assert.Same(coin.GetInChildren<MeshRenderer>()!.Node, coin.Get<Coin>()!.face);
    }

    [Fact]
    public void A_collected_coins_burst_plays_and_then_removes_itself()
    {
        var coin = Copy(GameTemplates.Coin, Vector3.Zero);
        Assert.Equal(GameTags.Coin, coin.Tag);
        Assert.True(coin.Get<Collider>()!.IsTrigger);
        // The burst is copied by the name the coin itself refers to, so this also shows that the
        // name is a registered template.
        var burst = Copy(coin.Get<Coin>()!.burst!.Name, Vector3.Zero);
        var host = new HeadlessHost(runtime);
        host.RunFrames(5);
        Assert.True(burst.Get<ParticleEffect>()!.ParticleCount > 0);
        // The particles are counted after a few frames, since by the end of this run the burst
        // must have destroyed itself.
        host.RunSeconds(2f);
        Assert.True(burst.IsDestroyed);
    }

    [Fact]
    public void The_landing_site_has_a_landing_zone_and_a_ring_for_every_diver_a_level_may_have()
    {
        var site = Copy(GameTemplates.LandingSite, Vector3.Zero);
        var landing = site.Get<Landing>()!;
        // One ring for each AI diver at the top of the range and one more for the player: a
        // maximum of 5 would need 6 rings.
        Assert.True(landing.allHoops.Length >= AIPath.AICountRange.Max + 1);
        // The ground must be solid as well as on the landing layer; a trigger would not hold a
        // diver up.
        Assert.Contains(site.GetAllInChildren<Collider>(), c => c.Owner.Layer == GameLayers.Landing && !c.IsTrigger);
        foreach (var ring in landing.allHoops)
        {
            Assert.Equal(GameLayers.Npc, ring.captureMask);
            var look = ring.Owner.GetInChildren<MeshRenderer>()!.Material;
            Assert.True(look.TryGetColor("A", out _) && look.TryGetColor("B", out _));
            Assert.True(look.Shader == ShaderKind.Ring);
        }
    }

    [Fact]
    public void The_HUD_starts_with_its_end_panels_hidden_and_their_buttons_call_real_operations()
    {
        var hud = Copy(GameTemplates.Hud, Vector3.Zero);
        var ui = hud.Get<UIController>()!;
        Assert.All(new object?[] { ui.playerIcon, ui.progressHolder, ui.chute, ui.filler, ui.hud, ui.coinCount }, Assert.NotNull);
        foreach (var panel in new[] { ui.win!, ui.lose! })
        {
            Assert.False(panel.ActiveSelf);
            var pop = panel.Get<MenuPop>()!;
            // Alpha and scales of zero are the state the panel's pop-up grows from, so it shows
            // nothing at the moment it is activated.
            Assert.Equal(0f, panel.Get<PanelGroup>()!.Alpha);
            Assert.Equal(0f, pop.heading1!.Node.LocalScale.X);
            Assert.All(pop.buttons, b => Assert.Equal(Vector3.Zero, b.Node.LocalScale));
            // Resolving each button's operation against MenuPop fails here if no such operation
            // exists, without anyone having to press the button.
            Assert.All(pop.buttons, b => Assert.NotNull(MessageDispatch.Resolve(typeof(MenuPop), b.Get<Button>()!.Operation)));
        }
        var stick = hud.GetInChildren<JoyStick>(includeInactive: true)!;
        Assert.Equal(Vector2.Zero, stick.Owner.Get<ScreenRect>()!.Pivot);
        Assert.NotNull(stick.joystickImage);
        // The placer refers to the parent of the object that carries the JoyStick, so the stick
        // and its surroundings are placed as one.
        Assert.Same(stick.Owner.Parent!.Get<ScreenRect>(), hud.GetInChildren<DynamicPlacer>()!.stick);
    }

    /// <summary>
    /// The scene is already shown when a copy is added. The identity rotation keeps the template's
    /// axes aligned with the world's, which the checks on directions and planes count on.
    /// </summary>
    private SceneObject Copy(string template, Vector3 at) => runtime.Templates.Instantiate(scene, template, at, Quaternion.Identity);
}
