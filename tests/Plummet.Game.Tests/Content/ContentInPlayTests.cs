using System.Numerics;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Scenes;
using Plummet.TestSupport.Levels;

namespace Plummet.Game.Tests.Content;

/// <summary>The content as a flying diver meets it: hoops and coins on its line, buildings growing in as it nears them.</summary>
public class ContentInPlayTests
{
    [Fact]
    public void The_player_flying_through_a_hoop_and_a_coin_collects_11_coins()
    {
        var level = new DiveLevel();
        var n = level.DiveDirection;
        var hoop = level.Scene.Instantiate(ContentLevel.HoopTree(), n * 20f, MathX.LookRotation(n, MathX.Up));
        var coin = level.Scene.Instantiate(ContentLevel.CoinTree(new Template("Burst", new SceneObject("Burst"))), n * 40f, Quaternion.Identity);
        level.Start();

        // 50 m behind the origin at 10 m/s: through the hoop after 7 s and the coin after 9 s.
        level.FlySeconds(10f);

        Assert.Equal(11, level.Hud.coins);
        Assert.True(hoop.IsDestroyed);
        Assert.True(coin.IsDestroyed);
        // The other bursts made with the level wait, inactive, for the next coins.
        var burst = Assert.Single(level.Scene.AllObjects(), o => o.Name == "Burst" && o.ActiveInHierarchy);
        Assert.Same(level.CameraNode, burst.Node.Parent);
        Assert.Empty(level.Log.Errors);
    }

    [Fact]
    public void Waiting_buildings_grow_in_one_by_one_as_the_diver_comes_within_reach_in_z()
    {
        var level = new DiveLevel();
        var n = level.DiveDirection;
        var waiting = new List<SceneObject>();
        foreach (float along in new[] { 100f, 200f, 300f })
        {
            var b = level.AddBuilding(n * along + new Vector3(60f, 0f, 0f), new Vector3(10f, 10f, 10f));
            b.SetActive(false);
            level.Spawner.allBuildings.Add(b.Node);
            waiting.Add(b);
        }
        level.Start();

        // The first is within 50 m in z once the diver is 50 / 0.7071 m of dive short of it.
        float reachAlong = 100f - 50f / n.Z + 50f;
        level.FlySeconds((reachAlong - 1f) / level.Player.normalPlayerVeclocity);
        Assert.All(waiting, b => Assert.False(b.ActiveSelf));
        level.FlySeconds(2f / level.Player.normalPlayerVeclocity);
        Assert.True(waiting[0].ActiveSelf);
        Assert.False(waiting[1].ActiveSelf);
        Assert.Equal(2, level.Spawner.allBuildings.Count);
        Assert.Empty(level.Log.Errors);
    }
}
