/*
 * Checks that DeploymentText writes a deployment as the JSON of its grid and reads that text back
 * square for square, for two arrangements that differ in their first and last home rows.
 */
using Quillbeam.Rules;

namespace Quillbeam.Rules.Tests;

public sealed class DeploymentTextTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_stored_text_is_the_grid_as_json_and_reads_back_as_the_same_arrangement(bool flagInFront)
    {
        var deployment = Arrangements.Deploy(flagInFront ? Arrangements.FlagInFront : Arrangements.Default);

        var text = DeploymentText.Write(deployment);

        Assert.Equal(DeploymentText.Grid(deployment).ToJsonString(), text);
        Assert.True(DeploymentText.TryRead(text, out var back));
        for (var i = 0; i < Square.Count; i++)
            Assert.Equal(deployment[Square.FromIndex(i)], back![Square.FromIndex(i)]);
    }
}
