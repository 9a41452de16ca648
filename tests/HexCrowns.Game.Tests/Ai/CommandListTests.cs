/*
 * Pins down how a CommandList draws one command from its weighted entries. ExecuteCommand walks
 * them from the heaviest down, asks the pick test at each, runs the chosen action and reports the
 * builder that owns it. A draw empties the whole list, so each further draw needs it filled again.
 */
using HexCrowns.Game.Ai;

namespace HexCrowns.Game.Tests.Ai;

public class CommandListTests
{
    [Theory]
    // The pick test is asked for each candidate in weight order; the first "yes" is taken, else the last one.
    [InlineData(new[] { true }, "high")]
    [InlineData(new[] { false, true }, "middle")]
    [InlineData(new[] { false, false }, "low")]
    public void Draw_WalksTheCandidatesByWeightAndTakesTheLastWhenNoneIsPicked(bool[] answers, string expected)
    {
        var list = new CommandList();
        var owner = new FixedBuilder();
        var done = new List<string>();
        // The entries are added out of weight order, so the expected result cannot come from the
        // order of adding.
        list.Add(1f, () => done.Add("low"), owner);
        list.Add(9f, () => done.Add("high"), owner);
        list.Add(5f, () => done.Add("middle"), owner);
        var asked = 0;

        // Each question uses up one answer. With two refusals "low" is taken unasked; a third
        // question would run past the array and throw.
        var executed = list.ExecuteCommand(() => answers[asked++], out var drawnOwner);

        Assert.True(executed);
        Assert.Same(owner, drawnOwner);
        Assert.Equal([expected], done);
        Assert.Equal(0, list.Count);
        Assert.True(asked <= 2, "the last candidate is taken without asking");
    }

    [Fact]
    public void Draw_KeepsEqualWeightsInTheOrderTheyCameAndPutsNaNLast()
    {
        var list = new CommandList();
        var owner = new FixedBuilder();

        // Refusing every candidate but the k-th shows the order the draw walks them in.
        var walked = new List<string>();
        for (var k = 0; k < 4; k++)
        {
            foreach (var (weight, name) in new[] { (float.NaN, "nan"), (2f, "first two"), (2f, "second two"), (-3f, "negative") })
            {
                list.Add(weight, () => walked.Add(name), owner);
            }

            var asked = 0;
            // For k = 2 the first two are refused and "negative" runs; for k = 3 "nan" is what
            // remains after three refusals.
            list.ExecuteCommand(() => asked++ == k, out _);
        }

        Assert.Equal(["first two", "second two", "negative", "nan"], walked);
    }

    [Fact]
    public void Draw_OfTheGroupEndOrOfAnEmptyList_RunsNothing()
    {
        var list = new CommandList();
        Assert.False(list.ExecuteCommand(() => true, out var none));
        Assert.Null(none);

        var end = new NoActionCommandBuilder("End");
        // A null action marks the end of the group. It is the heaviest here, so it is drawn first:
        // the result is false, yet its owner is still reported and the lighter entry is dropped
        // without running.
        list.Add(5f, null, end);
        list.Add(1f, () => throw new InvalidOperationException("must not run"), new FixedBuilder());
        Assert.False(list.ExecuteCommand(() => true, out var owner));
        Assert.Same(end, owner);
        Assert.Equal(0, list.Count);
    }
}
