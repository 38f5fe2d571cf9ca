/*
 * Checks that scenes and templates survive being written to JSON and read back, and that what
 * cannot be stored is refused without harm to an existing file. Most tests take a level,
 * registries and a serializer from a SceneFixture, save, load, and compare either the bytes of two
 * saves or the objects themselves. Describe reduces an object to text with floats as raw bits, so
 * comparisons are exact; it leaves out component fields, which are checked one by one or through
 * the bytes. AssertSameText turns a byte mismatch into a readable line difference.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Plummet.Engine.Assets;
using Plummet.Engine.Physics;
using Plummet.Engine.Scenes;
using Plummet.Engine.Serialization;

namespace Plummet.Engine.Tests.Serialization;

public class RoundTripTests
{
    /// <summary>
    /// The test framework makes a new instance of the class per test, so changes to this fixture's
    /// registries do not leak into other tests.
    /// </summary>
    private readonly SceneFixture fx = new();

    [Fact]
    public void Save_load_save_gives_the_same_bytes()
    {
        byte[] first = fx.Serializer.WriteScene(fx.BuildLevel());
        var loaded = fx.Serializer.ReadScene(first, "level.scene.json", "Game_1", fx.Runtime);
        Assert.True(loaded.Succeeded, string.Join("\n", loaded.Problems));
        // Checked apart from Succeeded, because a load can succeed and still carry warnings.
        Assert.Empty(loaded.Problems);
        byte[] second = fx.Serializer.WriteScene(loaded.Value);
        AssertSameText(first, second);
    }

    [Fact]
    public void A_loaded_scene_is_the_scene_that_was_saved()
    {
        var original = fx.BuildLevel();
        var scene = fx.Serializer.ReadScene(fx.Serializer.WriteScene(original), "level.scene.json", "Game_1", fx.Runtime).GetValueOrThrow();

        // Compares in traversal order, so a changed order of objects fails as well as a changed
        // object.
        Assert.Equal(original.AllObjects().Select(Describe), scene.AllObjects().Select(Describe));

        var spawner = scene.FindFirst<FxSpawner>()!;
        var path = scene.FindObject("AIPath")!;
        var holder = scene.FindObject("AIHolder")!;
        // The expected path is looked up in the loaded scene, so a reference that still led to the
        // original's objects would fail here.
        Assert.Same(path.Get<FxPath>(), spawner.mainPath);
        Assert.Same(holder, spawner.holder);
        Assert.False(holder.ActiveSelf);
        // Templates and assets are stored by name, so loading must yield the registry's own
        // instance and not an equal copy.
        Assert.Same(fx.Templates.Get("Hoop"), spawner.hoop);
        Assert.Same(fx.Assets.Get("Brick_Day"), spawner.buildingTextures[0].main);
        Assert.Null(spawner.buildingTextures[1].emi);
        Assert.Equal("quote \" slash \\ tab \t and ünïcode ✓", spawner.label);
        Assert.Equal(Look.Dusk, spawner.look);
        Assert.Equal([30f, 50.25f, 1e-7f, -0f], spawner.spacings);
        // Needed beside the comparison above, since -0f equals 0f and a lost sign would pass
        // there.
        Assert.True(float.IsNegative(spawner.spacings[3]));
        Assert.Equal(Math.PI, spawner.precise);
        Assert.Equal(30, spawner.range.greatest);
        Assert.Equal(LayerMask.FromLayers(0, 31), spawner.npcMask);
        Assert.Equal(new Span2(-5, 5.5f), spawner.band);
        Assert.Equal([new Span2(0, 10), new Span2(0.5f, 3)], spawner.bursts);
        Assert.Equal(new TextureRecord(fx.Assets.Get<Texture>("Brick_Day"), 3), spawner.record);
        Assert.Equal(4, spawner.Level);
        Assert.Equal(3.5f, spawner.Hidden);

        // Working state starts afresh.
        Assert.Equal(0, spawner.npcCount);
        Assert.Equal(0, spawner.Working);
        Assert.Empty(spawner.allBuildings);

        // Template copies keep their inner references inside their own copy.
        var divers = holder.GetAllInChildren<FxTrailer>(includeInactive: true);
        Assert.Equal(2, divers.Count);
        foreach (var d in divers)
        {
            // Two kinds of reference in one copy: mainPath leads out to an object of the scene,
            // while hand must lead to the copy's own first child and not to the template's or the
            // other copy's.
            Assert.Same(path.Get<FxPath>(), d.mainPath);
            Assert.Same(d.Owner.Node.GetChild(0), d.hand);
            Assert.Same(fx.Assets.Get("Diver"), d.body);
        }
        // The opposite direction: an object of the scene refers to a component inside a template
        // copy.
        Assert.Same(divers[0], path.Get<FxPath>()!.first);
        Assert.True(divers[0].Enabled);
        Assert.False(divers[1].Enabled);
    }

    /// <summary>
    /// Flattens an object to one string, so a failed comparison shows the differing part. The
    /// parent appears by name, and a root gives an empty entry because Join writes null as nothing.
    /// Field values of components are not included.
    /// </summary>
    private static string Describe(SceneObject o) =>
        string.Join("|", o.Name, o.Tag, o.Layer, o.ActiveSelf, o.Parent?.Name, Bits(o.Node.LocalPosition), Bits(o.Node.LocalRotation), Bits(o.Node.LocalScale),
            string.Join(",", o.Components.Select(c => $"{c.GetType().Name}:{c.Enabled}")));

    /// <summary>
    /// Uses raw bits where printed numbers could hide a difference: 0f gives 0, but -0f gives
    /// -2147483648.
    /// </summary>
    private static string Bits(Vector3 v) => $"{BitConverter.SingleToInt32Bits(v.X)},{BitConverter.SingleToInt32Bits(v.Y)},{BitConverter.SingleToInt32Bits(v.Z)}";

    private static string Bits(Quaternion q) => $"{Bits(new Vector3(q.X, q.Y, q.Z))},{BitConverter.SingleToInt32Bits(q.W)}";

    [Fact]
    public void Numbers_and_rotations_come_back_bit_for_bit_in_any_culture()
    {
        // Covers the edges of float. 16777217 is 2^24 + 1, which float cannot hold, so the literal
        // is already 16777216 before anything is saved; the token list below expects that number.
        float[] floats = [0.1f, 1f / 3f, float.Epsilon, float.MaxValue, float.MinValue, -0f, 1e-7f, 16777217f, float.NaN, float.PositiveInfinity, float.NegativeInfinity];
        // The fixed seed gives the same rotations and positions on each run, so a failure can be
        // repeated.
        var random = new Random(5);
        var scene = new Scene("Numbers", fx.Runtime);
        var spawner = scene.CreateObject("Hub").Add<FxSpawner>();
        spawner.spacings = [.. floats];
        // The double sum is 0.30000000000000004, not 0.3, so writing too few digits would change
        // it.
        spawner.precise = 0.1 + 0.2;
        for (int i = 0; i < 200; i++)
        {
            var o = scene.CreateObject($"R{i}");
            // Normalised before it is stored. If loading normalised again, the last bits could
            // shift and Describe would show it.
            o.Node.LocalRotation = Quaternion.Normalize(new Quaternion(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
            o.Node.LocalPosition = new Vector3(random.NextSingle() * 1e4f, -random.NextSingle(), random.NextSingle() * 1e-3f);
        }

        var culture = CultureInfo.CurrentCulture;
        byte[] first, second;
        try
        {
            // German writes 0.1 as "0,1", which would break the JSON if the writer or reader
            // followed the current culture. The old culture is put back in the finally block,
            // because the thread may go on to run other tests.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            first = fx.Serializer.WriteScene(scene);
            var loaded = fx.Serializer.ReadScene(first, "numbers", "Numbers", fx.Runtime).GetValueOrThrow();
            second = fx.Serializer.WriteScene(loaded);
            var back = loaded.FindFirst<FxSpawner>()!;
            Assert.Equal(floats.Select(BitConverter.SingleToInt32Bits), back.spacings.Select(BitConverter.SingleToInt32Bits));
            Assert.Equal(0.1 + 0.2, back.precise);
            Assert.Equal(scene.AllObjects().Select(Describe), loaded.AllObjects().Select(Describe));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
        AssertSameText(first, second);
        string text = Encoding.UTF8.GetString(first);
        // Line ends are a bare \n on any platform, and the file ends with one, so saves from
        // different machines can match byte for byte.
        Assert.DoesNotContain('\r', text);
        Assert.EndsWith("}\n", text, StringComparison.Ordinal);
        // The trailing comma pins the end of a number: "0.1," would not match 0.10000000149. NaN
        // and the infinities are quoted since JSON has no such numbers, and "-Infinity" has no
        // comma because it is the last element.
        foreach (string token in (string[])["0.1,", "0.33333334,", "1E-45,", "-3.4028235E+38,", "-0,", "16777216,", "\"NaN\",", "\"-Infinity\""])
            Assert.Contains(token, text, StringComparison.Ordinal);
    }

    [Fact]
    public void The_file_stores_authored_values_only()
    {
        string text = fx.Write(fx.BuildLevel());
        // The name in the file is "hidden", although the value is read through the property
        // Hidden; the loop at the end makes sure that "Hidden" itself does not appear.
        Assert.Contains("\"hidden\": 3.5", text, StringComparison.Ordinal);
        Assert.Contains("\"Level\": 4", text, StringComparison.Ordinal);
        Assert.Contains("\"buildingTextures\": [\n", text, StringComparison.Ordinal);
        Assert.Contains("\"main\": \"Brick_Day\"", text, StringComparison.Ordinal);
        // Layers 0 and 31 set the lowest and the highest bit. Read as a signed int that is 1 -
        // 2147483648 = -2147483647.
        Assert.Contains("\"npcMask\": -2147483647", text, StringComparison.Ordinal);
        Assert.Contains("\"Min\": -5", text, StringComparison.Ordinal);
        Assert.Contains("\"mainPath\": {\"object\": 1, \"component\": 0}", text, StringComparison.Ordinal);
        // The quotes make this match whole names, and the ordinal comparison respects case, so
        // both "working" and "Working" have to be listed.
        foreach (string working in (string[])["npcCount", "working", "allBuildings", "Working", "Hidden"])
            Assert.DoesNotContain($"\"{working}\"", text, StringComparison.Ordinal);
    }

    [Fact]
    public void Template_files_and_code_built_templates_instantiate_the_same_way()
    {
        string folder = Directory.CreateTempSubdirectory("plummet-templates-").FullName;
        try
        {
            var hoop = fx.Templates.Get("Hoop");
            // The template's name comes from the file name without ".template.json", so this
            // registers as "HoopCopy" beside the code-built "Hoop".
            File.WriteAllBytes(Path.Combine(folder, "HoopCopy.template.json"), fx.Serializer.WriteObjects([hoop.Root]));
            Assert.Equal(1, fx.Templates.RegisterFolder(folder));

            var scene = new Scene("T", fx.Runtime);
            var fromCode = fx.Templates.Instantiate(scene, "Hoop", new Vector3(1, 2, 3), Quaternion.Identity);
            var fromFile = fx.Templates.Instantiate(scene, "HoopCopy", new Vector3(1, 2, 3), Quaternion.Identity);
            Assert.Same(fx.Templates.Get("HoopCopy"), fx.Templates.Get("HoopCopy"));
            Assert.Equal(Describe(fromCode), Describe(fromFile));
            Assert.Same(fromFile.Node.GetChild(0), fromFile.Get<FxTrailer>()!.hand);
            // Describe says nothing about field values, so the written bytes are compared too.
            // Both copies stand at the same position, which makes equal output possible.
            Assert.Equal(fx.Serializer.WriteObjects([fromCode], version: 1), fx.Serializer.WriteObjects([fromFile], version: 1));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Each row holds the case to set up, the place the error must name, and part of its message.
    /// The "type" row points at components[1], because the hub already has its FxSpawner at 0, and
    /// names no field since the component as a whole is refused.
    /// </summary>
    public static TheoryData<string, string, string> Unstorable => new()
    {
        { "outside", "objects[0].components[0].fields.holder", "not part of what is being saved" },
        { "asset", "objects[0].components[0].fields.sky", "not the registered asset" },
        { "template", "objects[0].components[0].fields.hoop", "not the registered template" },
        { "type", "objects[0].components[1]", "is not registered" },
    };

    [Theory]
    [MemberData(nameof(Unstorable))]
    public void What_a_file_cannot_hold_is_refused_with_its_place(string what, string path, string message)
    {
        var scene = new Scene("Bad", fx.Runtime);
        var hub = scene.CreateObject("Hub");
        var spawner = hub.Add<FxSpawner>();
        // Each case spoils one thing, which is why a single problem is expected below. The "asset"
        // texture bears a registered name but is a different instance: stored by name, it would
        // silently come back as the registered one.
        switch (what)
        {
            case "outside": spawner.holder = new SceneObject("Elsewhere"); break;
            case "asset": spawner.sky = new Texture("Brick_Day", 1, 1, new byte[4]); break;
            case "template": spawner.hoop = new Template("Loose", new SceneObject("Loose")); break;
            case "type": hub.Add<FxUnregistered>(); break;
        }
        var e = Assert.Throws<SceneFileException>(() => fx.Serializer.WriteScene(scene));
        var problem = Assert.Single(e.Problems);
        Assert.Equal(path, problem.Path);
        Assert.Contains(message, problem.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_field_of_a_type_files_cannot_hold_is_named_when_saving()
    {
        var types = new ComponentTypeRegistry();
        // The type is registered here so that saving gets past the type check and stumbles over
        // the field itself.
        types.Add(typeof(FxUnstorable));
        var scene = new Scene("Bad", fx.Runtime);
        scene.CreateObject("Hub").Add<FxUnstorable>();
        var e = Assert.Throws<SceneFileException>(() => new SceneSerializer(types, fx.Assets, fx.Templates).WriteScene(scene));
        Assert.Equal("objects[0].components[0].fields.table", Assert.Single(e.Problems).Path);
        Assert.Contains("[NotStored]", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Saving_to_a_file_replaces_it_whole()
    {
        string folder = Directory.CreateTempSubdirectory("plummet-save-").FullName;
        try
        {
            string path = Path.Combine(folder, "Game_1.scene.json");
            File.WriteAllText(path, "old");
            fx.Serializer.SaveSceneFile(fx.BuildLevel(), path);
            // Calls BuildLevel a second time, so this holds only while the fixture builds the same
            // level on each call.
            Assert.Equal(fx.Serializer.WriteScene(fx.BuildLevel()), File.ReadAllBytes(path));
            // One file in the folder means that no temporary file was left behind, and the same is
            // checked again after the failed save.
            Assert.Single(Directory.GetFiles(folder));

            // A scene that cannot be stored leaves the old file as it was.
            var bad = new Scene("Bad", fx.Runtime);
            // The reference to an object outside the scene makes the save fail, as in the
            // "outside" case above.
            bad.CreateObject("Hub").Add<FxSpawner>().holder = new SceneObject("Elsewhere");
            byte[] before = File.ReadAllBytes(path);
            Assert.Throws<SceneFileException>(() => fx.Serializer.SaveSceneFile(bad, path));
            Assert.Equal(before, File.ReadAllBytes(path));
            Assert.Single(Directory.GetFiles(folder));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    internal static void AssertSameText(byte[] expected, byte[] actual)
    {
        if (expected.AsSpan().SequenceEqual(actual)) return;
        string[] a = Encoding.UTF8.GetString(expected).Split('\n'), b = Encoding.UTF8.GetString(actual).Split('\n');
        int i = 0;
        while (i < a.Length && i < b.Length && a[i] == b[i]) i++;
        Assert.Fail($"The files differ first at line {i + 1}:\n- {(i < a.Length ? a[i] : "(end)")}\n+ {(i < b.Length ? b[i] : "(end)")}");
    }
}
