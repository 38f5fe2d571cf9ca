/*
 * Passes whenever the test project builds and its runner starts.
 */
namespace Plummet.Authoring.Tests;

public class SmokeTests
{
    [Fact]
    public void Project_builds_and_runs_tests() => Assert.True(true);
}
