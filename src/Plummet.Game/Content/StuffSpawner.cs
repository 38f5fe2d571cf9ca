using System.Globalization;
using System.Numerics;
using Plummet.Engine.Assets;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Scenes;
using Plummet.Engine.Tweening;
using Plummet.Game.Fallers;
using Plummet.Game.Hub;

namespace Plummet.Game.Content;

/// <summary>
/// The level content: the dive geometry, the landing site's placement at level start, the faller
/// layout, the building rows and their grow-in, and the hoop and coin layouts along the AI path.
/// </summary>
public sealed class StuffSpawner : Component
{
    /// <summary>A main texture and the emission texture that matches it.</summary>
    public sealed class buildingInfo
    {
        public Texture? main;
        public Texture? emi;
    }

    public Vector3 diveAngle = new(0f, -1f, 1f);
    public float diveLength = 5000f;
    public Template[] fallingNPC = [];
    public Template[] fallingProps = [];
    public float npcProbablity = 10f;
    public float minDistanceInMeetingPoints = 30f;
    public float maxDistanceInMeetingPoints = 50f;
    public float minDistanceInHoops = 30f;
    public float maxDistanceInHoops = 50f;
    public int maxMeetingPoints = 20;
    public float minFallVelocity = 20f;
    public float maxFallVelocity = 40f;
    public int maxHoops = 10;
    public float spawnXSplit = 5f;
    public float spawnXSplitMax = 5f;
    public float spawnYSplit = 10f;
    public float spawnBelow = 10f;
    public Template? hoop;
    public Template[] buildings = [];
    public int maxBuildings = 20;
    public int maxBuildingsXSplit = 3;
    public Vector2 minMaxBuildingXSplit = new(50f, 60f);
    public Vector2 minMaxBuildingHeight = new(10f, 30f);
    public Vector2 minMaxBuildingWidth = new(10f, 30f);
    public Vector2 minMaxBuildingLength = new(10f, 30f);
    public float buildBelow = 20f;
    [NotStored] public List<SceneNode> allBuildings = [];
    public float growBuildingDist = 50f;
    public float growSpeed = 0.75f;
    [NotStored] public int npcCount;
    [NotStored] public int propCount;
    public buildingInfo[] buildingTextures = [];
    public bool isNight;
    public float hoopStartAt = 50f;
    public float hoopEndAt = 50f;
    public AIPath? mainPath;
    public SceneObject? oldBuildingHolder;
    public float coinDistance = 3f;
    public float coinDistanceFromPath = 25f;
    public int maxCoinsInOneWay = 10;
    public Template? coinPrefab;
    public float cointDistanceFromWall = 5f;
    public float clearCoinsToDist = 10f;
    public SceneObject? coinHolder;
    public float placeLandingSiteAhead = 80f;

    /// <summary>The holder of the last run of <see cref="GenerateHoops"/>, emptied by the next.</summary>
    public SceneObject? hoopHolder;

    /// <summary>The holder of the last run of <see cref="GenerateTheFallers"/>, emptied by the next.</summary>
    public SceneObject? fallerHolder;

    /// <summary>Half-width of the faller layout's sideways scatter, metres; below 0, <see cref="spawnXSplit"/>. Never wider than the lateral band.</summary>
    public float fallerXSplit = -1f;

    /// <summary>Most hoops of the faller layout; below 0, <see cref="maxHoops"/>.</summary>
    public int fallerMaxHoops = -1;

    /// <summary>Most waiting building rows of the faller layout; below 0, <see cref="maxBuildings"/>.</summary>
    public int fallerMaxBuildings = -1;

    /// <summary>The faller layout's waiting buildings, kept with the level so they grow in when it is played.</summary>
    public List<SceneNode> waitingBuildings = [];

    private CollectInfo? LevelHub => CollectInfo.Of(this);

    /// <summary>Level start: places the landing site and asks for 60 frames per second.</summary>
    public void Initialize()
    {
        foreach (var node in waitingBuildings)
        {
            if (node is { Owner.IsDestroyed: false }) allBuildings.Add(node);
        }
        PlaceLandingSite();
        Log.Info("StuffSpawner-Initialized");
        Time.TargetFrameRate = 60;
    }

    public void PlaceLandingSite()
    {
        var hub = LevelHub;
        if (hub?.landingSite is null)
        {
            // The diver can still fly; the level just has nowhere to land.
            Log.Error("The level hub has no landing site; the level cannot be won.");
            return;
        }
        var n = MathX.NormalizeSafe(diveAngle);
        hub.landingSite.Position = hub.startPosition + n * (diveLength + placeLandingSiteAhead);
    }

    /// <summary>
    /// Authoring: spreads fallers, hoops and waiting building rows between the start and the landing
    /// site, under its holder, within the lateral band.
    /// </summary>
    public void GenerateTheFallers()
    {
        var hub = Scene!.FindFirst<CollectInfo>(includeInactive: true) ?? throw new InvalidOperationException("The faller layout needs a CollectInfo in the scene.");
        if (hub.landingSite is null) throw new InvalidOperationException("The level hub has no landing site.");
        if (hub.player is null) throw new InvalidOperationException("The level hub has no player.");
        var s = hub.startPosition;
        var t = hub.landingSite.Position;
        var u = MathX.NormalizeSafe(t - s);
        float m = Vector3.Distance(s, t);
        float normalSpeed = hub.player.normalPlayerVeclocity;
        // The scatter is shared with the static rows' start, which lies far outside the band: the layout
        // has its own, and nothing it places may lie where the diver cannot steer.
        float spread = MathF.Min(MathF.Abs(fallerXSplit >= 0f ? fallerXSplit : spawnXSplit), hub.xSplitMaxTravel);
        int hoopsAtMost = fallerMaxHoops >= 0 ? fallerMaxHoops : maxHoops;
        int rowsAtMost = fallerMaxBuildings >= 0 ? fallerMaxBuildings : maxBuildings;
        var holder = fallerHolder = ContentHolder.Replace(Scene!, fallerHolder, "Faller_Holder");
        waitingBuildings = [];

        if (maxMeetingPoints >= 1)
        {
            float dist = 0f;
            int k = 0;
            while (true)
            {
                dist += Random.Range(minDistanceInMeetingPoints, maxDistanceInMeetingPoints);
                if (dist >= m) break;
                var p = s + u * dist;
                float v = Random.Range(minFallVelocity, maxFallVelocity);
                float h = v * dist / normalSpeed;
                float xr = Random.Range(-spread, spread);
                float yr = Random.Range(-spawnYSplit, spawnYSplit);
                SpawnThingAt(new Vector3(p.X + xr, p.Y - spawnBelow + yr + h, p.Z), v).Node.SetParent(holder.Node, keepWorld: true);
                k++;
                if (k >= maxMeetingPoints) break;
            }
        }

        int hoopCount = 0;
        float d = 0f;
        if (hoopsAtMost >= 1)
        {
            int c = 0;
            while (true)
            {
                float e = d + Random.Range(minDistanceInHoops, maxDistanceInHoops);
                if (e >= m) break;
                float x = Random.Range(-spread, spread);
                if (hoop is null) throw new InvalidOperationException("The faller layout needs the hoop template.");
                Scene.Instantiate(hoop, new Vector3(x, s.Y + e * u.Y, s.Z + e * u.Z), MathX.LookRotation(u, MathX.Up), holder.Node);
                hoopCount++;
                d = e;
                c++;
                if (c >= hoopsAtMost) break;
            }
        }

        int buildingCount = 0;
        if (rowsAtMost >= 1)
        {
            float r = d;
            for (int row = 0; row < rowsAtMost; row++)
            {
                r += Random.Range(minDistanceInHoops, maxDistanceInHoops);
                if (r >= m) break;
                float x = Random.Range(-spread, spread);
                int side = Random.Range(0, 2);
                // An empty range, as designed: always maxBuildingsXSplit and nothing drawn; a real range here would move every seeded layout and replay.
                int count = Random.Range(maxBuildingsXSplit, maxBuildingsXSplit);
                if (count < 1) continue;
                var p = new Vector3(x, s.Y + r * u.Y - buildBelow, s.Z + r * u.Z);
                for (int j = 0; j < count; j++)
                {
                    if (j > 0)
                    {
                        float g = Random.Range(minMaxBuildingXSplit.X, minMaxBuildingXSplit.Y);
                        p.X += side == 0 ? g : -g;
                    }
                    var building = DressedBuilding(p, out _);
                    building.SetActive(false);
                    building.Node.SetParent(holder.Node, keepWorld: true);
                    waitingBuildings.Add(building.Node);
                    buildingCount++;
                }
            }
        }

        Log.Info("Level Created with : " + npcCount.ToString(CultureInfo.InvariantCulture) + " - NPC | " + propCount.ToString(CultureInfo.InvariantCulture)
            + " - Props | " + hoopCount.ToString(CultureInfo.InvariantCulture) + " - Hoops | " + buildingCount.ToString(CultureInfo.InvariantCulture) + " - Buildings");
    }

    /// <summary>A building made by <see cref="CreateBuilding"/>, in a random facade pair for the level's day or night.</summary>
    private SceneObject DressedBuilding(Vector3 p, out BuildingSetup setup)
    {
        var building = CreateBuilding(p, out setup);
        var pair = PickTextures();
        setup.SetTexture(pair.main);
        setup.SetTextureEmi(pair.emi);
        setup.IsNight(isNight);
        return building;
    }

    private SceneObject CreateBuilding(Vector3 p, out BuildingSetup setup)
    {
        if (buildings.Length == 0) throw new InvalidOperationException("There are no building templates.");
        var template = buildings[Random.Range(0, buildings.Length)];
        var building = Scene!.Instantiate(template, p, Quaternion.Identity);
        float w = Random.Range(minMaxBuildingWidth.X, minMaxBuildingWidth.Y);
        float h = Random.Range(minMaxBuildingHeight.X, minMaxBuildingHeight.Y);
        float l = Random.Range(minMaxBuildingLength.X, minMaxBuildingLength.Y);
        building.Node.LocalScale = new Vector3(w, h, l);
        allBuildings.Add(building.Node);
        setup = building.Get<BuildingSetup>() ?? throw new InvalidOperationException($"The building template \"{template.Name}\" has no BuildingSetup on its root.");
        setup.SetItUp();
        return building;
    }

    private buildingInfo PickTextures()
    {
        if (buildingTextures.Length == 0) throw new InvalidOperationException("There are no building texture pairs.");
        return buildingTextures[Random.Range(0, buildingTextures.Length)];
    }

    private SceneObject SpawnThingAt(Vector3 pos, float speedToBeGiven)
    {
        Template template;
        if (Random.Range(0f, 100f) < npcProbablity)
        {
            if (fallingNPC.Length == 0) throw new InvalidOperationException("There are no falling person templates.");
            template = fallingNPC[Random.Range(0, fallingNPC.Length)];
            npcCount++;
        }
        else
        {
            if (fallingProps.Length == 0) throw new InvalidOperationException("There are no falling prop templates.");
            template = fallingProps[Random.Range(0, fallingProps.Length)];
            propCount++;
        }
        var dir = MathX.NormalizeSafe(Random.InsideUnitSphere());
        var thing = Scene!.Instantiate(template, pos, MathX.LookRotation(dir, MathX.Up));
        var stuff = thing.GetInChildren<FallingStuff>(includeInactive: true) ?? throw new InvalidOperationException($"The faller template \"{template.Name}\" has no FallingStuff.");
        stuff.Initialize(new Vector3(0f, -speedToBeGiven, 0f));
        return thing;
    }

    /// <summary>
    /// Grows in the waiting buildings within <see cref="growBuildingDist"/> of <paramref name="pos"/> in z,
    /// walking from the front of the list and stopping at the first one out of reach.
    /// </summary>
    public void GrowBuildingCheck(float pos)
    {
        int walked = 0;
        for (; walked < allBuildings.Count; walked++)
        {
            var node = allBuildings[walked];
            // A building destroyed after it was listed (the path clearance, an old holder) has nothing to grow.
            if (node.Owner.IsDestroyed) continue;
            if (MathF.Abs(node.Position.Z - pos) > growBuildingDist) break;
            var s = node.LocalScale;
            node.LocalScale = Vector3.Zero;
            node.Owner.SetActive(true);
            Runtime.Tweens.Scale(node.Owner, s, growSpeed).SetDelay(Random.Range(0f, 0.5f)).SetEase(Ease.OutBack);
        }
        // Every entry before the one that stopped the walk has grown in or is gone: they are the front of the list.
        if (walked > 0) allBuildings.RemoveRange(0, walked);
    }

    /// <summary>Authoring: lays out the building rows under a new holder, then clears the AI path's way.</summary>
    public void GenerateStaticBuildings()
    {
        var scene = Scene!;
        var holder = ContentHolder.Replace(scene, oldBuildingHolder, "Building_Holder");
        var n = MathX.NormalizeSafe(diveAngle);
        var dive = n * diveLength;
        float m = dive.Length();
        var u = MathX.NormalizeSafe(dive);
        if (maxBuildings >= 1)
        {
            float r = 0f;
            for (int row = 0; row < maxBuildings; row++)
            {
                r += Random.Range(minDistanceInHoops, maxDistanceInHoops);
                if (r >= m) break;
                float x = Random.Range(spawnXSplit, spawnXSplitMax);
                var p = new Vector3(x, r * u.Y - buildBelow, r * u.Z);
                for (int j = 0; j < maxBuildingsXSplit; j++)
                {
                    if (j > 0) p.X += Random.Range(minMaxBuildingXSplit.X, minMaxBuildingXSplit.Y);
                    var building = DressedBuilding(p, out var setup);
                    setup.SetTiling();
                    building.Node.SetParent(holder.Node, keepWorld: true);
                    Log.Info("Gen build - done");
                }
            }
        }
        oldBuildingHolder = holder;
        if (mainPath is null) throw new InvalidOperationException("GenerateStaticBuildings needs the AI path (mainPath) to clear its way.");
        mainPath.RemoveBuildings();
    }

    /// <summary>Authoring: strings <see cref="maxHoops"/> hoops along the AI path under a new holder.</summary>
    public void GenerateHoops()
    {
        if (mainPath is null) throw new InvalidOperationException("GenerateHoops needs the AI path (mainPath).");
        var path = mainPath.GetPath();
        float length = AIPath.PathLength(path);
        var scene = Scene!;
        var holder = hoopHolder = ContentHolder.Replace(scene, hoopHolder, "Hoop_Holder");
        if (maxHoops >= 1)
        {
            if (hoop is null) throw new InvalidOperationException("GenerateHoops needs the hoop template.");
            float w = (length - (hoopStartAt + hoopEndAt)) / maxHoops;
            float d = hoopStartAt;
            var facing = MathX.LookRotation(MathX.NormalizeSafe(diveAngle), MathX.Up);
            for (int i = 0; i < maxHoops; i++)
            {
                var h = scene.Instantiate(hoop, mainPath.GetPointAtDist(d), facing);
                h.Node.SetParent(holder.Node, keepWorld: true);
                d += w;
            }
        }
        Log.Info("Gen hoops - done");
    }

    /// <summary>Authoring: lines the walls beside the AI path with coins and clears those near hoops.</summary>
    public void GenerateCoins()
    {
        if (mainPath is null) throw new InvalidOperationException("GenerateCoins needs the AI path (mainPath).");
        // The probes walk the path in steps of coinDistance: a step that does not move would never end the run.
        if (!(coinDistance > 0f)) throw new InvalidOperationException($"GenerateCoins needs a positive coinDistance (metres of path between coin probes); it is {coinDistance.ToString(CultureInfo.InvariantCulture)}.");
        var path = mainPath.GetPath();
        float length = AIPath.PathLength(path);
        var scene = Scene!;
        coinHolder = ContentHolder.Replace(scene, coinHolder, "Coin_Holder");
        var placed = new List<SceneObject>();
        var hub = scene.FindFirst<CollectInfo>(includeInactive: true) ?? throw new InvalidOperationException("GenerateCoins needs a CollectInfo in the scene.");
        scene.Physics.SyncTransforms();
        int side = Random.Range(0, 2);
        int placedCount = 0, run = 0;
        float d = 0f;
        while (d < length)
        {
            if (run >= maxCoinsInOneWay)
            {
                side = Random.Range(0, 2);
                run = 0;
            }
            var dir = side == 1 ? MathX.Right : MathX.Left;
            float next = d + coinDistance;
            if (!(next > d)) throw new InvalidOperationException($"GenerateCoins: a coinDistance of {coinDistance.ToString(CultureInfo.InvariantCulture)} m no longer moves the probe at {d.ToString(CultureInfo.InvariantCulture)} m of a {length.ToString(CultureInfo.InvariantCulture)} m path; make it larger.");
            d = next;
            var p = mainPath.GetPointAtDist(d);
            if (scene.Physics.RayCast(p, dir, coinDistanceFromPath, hub.crashMask, out var hit))
            {
                if (coinPrefab is null) throw new InvalidOperationException("GenerateCoins needs the coin template.");
                var coin = scene.Instantiate(coinPrefab, hit.Point + hit.Normal * cointDistanceFromWall, MathX.Euler(0f, placedCount * 15f, 0f));
                coin.Node.SetParent(coinHolder.Node, keepWorld: true);
                placed.Add(coin);
                run++;
                placedCount++;
            }
        }
        int removed = 0;
        foreach (var h in scene.FindAll<Hoop>())
        {
            float hz = h.Node.Position.Z;
            foreach (var coin in placed)
            {
                if (coin.IsDestroyed) continue;
                if (MathF.Abs(hz - coin.Node.Position.Z) < clearCoinsToDist)
                {
                    scene.DestroyNow(coin);
                    removed++;
                }
            }
        }
        Log.Info("Gen coins - done - " + placedCount.ToString(CultureInfo.InvariantCulture) + " -- Removed -- " + removed.ToString(CultureInfo.InvariantCulture));
    }
}
