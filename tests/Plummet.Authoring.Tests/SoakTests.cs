namespace Plummet.Authoring.Tests;

/// <summary>A short soak: the stored level after each run says what the run did, and memory stays flat.</summary>
[Collection(ToolCollection.Name)]
public sealed class SoakTests
{
    [Fact]
    public void A_short_soak_of_the_first_and_last_level_passes()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int exit = Program.ForGame(output, error).Run(["soak", "--minutes", "0.5", "--level", "1", "10"], output, error);
        Assert.True(exit == AuthoringTool.Success, $"{output}{error}");
        Assert.Matches(@"soak: passed runs=\d+ stored-level-mismatches=0 errors=0 ", output.ToString());
    }
}
