/*
 * Simulates the determinism scene once alone and once while a pool thread runs the physics
 * rehearsal over and over, then requires both results to be equal and the rehearsal to have
 * reported no errors.
 */
using Plummet.Engine.Physics;

namespace Plummet.Engine.Tests.Physics;

public class PhysicsRehearsalTests
{
    [Fact]
    public async Task The_rehearsal_reports_nothing_wrong_and_leaves_a_scene_stepping_beside_it_on_another_thread_as_it_was()
    {
        string alone = DeterminismScene.Run();
        var errors = new List<string>();
        using var stop = new CancellationTokenSource();
        var beside = Task.Run(() =>
        {
            int runs = 0;
            // The second condition gives at least one rehearsal even if the scene finishes first.
            while (!stop.IsCancellationRequested || runs == 0)
            {
                errors.AddRange(PhysicsRehearsal.Run());
                runs++;
            }
            return runs;
        });
        string withRehearsal = DeterminismScene.Run();
        stop.Cancel();

        await beside.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Empty(errors);
        Assert.Equal(alone, withRehearsal);
    }
}
