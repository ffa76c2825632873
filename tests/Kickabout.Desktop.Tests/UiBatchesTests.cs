/*
 * Checks the reordering of UI draws that brings equal textures together to save texture switches.
 * Order receives the draws in painting order and fills a list with their indices in the new order.
 * The tests invert that list into a position per draw, then compare pairs: draws that overlap or
 * lie in different segments must keep their order, and the number of switches must not grow.
 * Hand-made lists cover the cases where moving a draw would change the picture, and seeded random
 * lists cover mixtures of them.
 */
using Kickabout.Desktop.Drawing;

namespace Kickabout.Desktop.Tests;

public class UiBatchesTests
{
    public readonly record struct Op(uint Texture, UiBox Box, int Segment = 0) : UiBatches.IOp;

    private static UiBox Box(float x, float y, float w = 10, float h = 10) => UiBox.Around(x, y, w, h, 0);

    private static List<int> Ordered(List<Op> ops)
    {
        var order = new List<int>();
        new UiBatches().Order(ops, order);
        return order;
    }

    /// <summary>
    /// Counts runs of equal textures in the given order. The first draw counts as a switch because
    /// nothing is bound before it: textures 1, 1, 2, 1 give 3.
    /// </summary>
    private static int Switches(List<Op> ops, IEnumerable<int> order)
    {
        uint? last = null;
        var n = 0;
        foreach (var i in order)
        {
            if (ops[i].Texture != last) n++;
            last = ops[i].Texture;
        }
        return n;
    }

    [Fact]
    public void ButtonsSideBySideDrawTheirFacesTogetherAndTheirLabelsAfter()
    {
        // Face, key cap and letter per button, three buttons apart: nine draws in seven switches as listed.
        var ops = new List<Op>();
        for (var b = 0; b < 3; b++)
        {
            ops.Add(new Op(1, Box(b * 100, 0, 60, 60)));
            ops.Add(new Op(2, Box(b * 100 + 40, -10, 20, 20)));
            ops.Add(new Op(3, Box(b * 100 + 44, -8, 12, 14)));
        }
        var order = Ordered(ops);
        // Indices 0, 3 and 6 are the faces, 1, 4 and 7 the key caps, 2, 5 and 8 the letters. Parts
        // of different buttons do not touch, so the textures can run 1, 1, 1, 2, 2, 2, 3, 3, 3,
        // which is three switches.
        Assert.Equal([0, 3, 6, 1, 4, 7, 2, 5, 8], order);
        Assert.Equal(3, Switches(ops, order));
    }

    /// <summary>
    /// In the chain, boxes 10 wide start 8 apart, so neighbours overlap but the first and third do
    /// not. Drawing the third right after the first would still be wrong, as it would slip under
    /// the second. The NaN box has to count as touching everything, which ties even the draw at 500
    /// to its place.
    /// </summary>
    public static TheoryData<string, Op[]> Kept => new()
    {
        // What must not move: a draw of another texture over an earlier one it touches stays after it.
        { "a label over its face, then another face beside", [new(1, Box(0, 0)), new(2, Box(2, 2)), new(1, Box(50, 0))] },
        { "two of one texture with another between, all touching", [new(1, Box(0, 0)), new(2, Box(2, 2)), new(1, Box(4, 4))] },
        { "a chain: each touches only the next", [new(1, Box(0, 0)), new(2, Box(8, 0)), new(1, Box(16, 0)), new(2, Box(24, 0))] },
        { "a box that reaches everywhere", [new(1, Box(0, 0)), new(2, UiBox.Around(float.NaN, 0, 1, 1, 0)), new(1, Box(500, 500))] },
        { "nothing moves across a segment", [new(1, Box(0, 0)), new(2, Box(50, 0)), new(1, Box(100, 0), Segment: 1)] },
    };

    [Theory]
    [MemberData(nameof(Kept))]
    public void EveryPairThatTouchesKeepsItsOrderAndNoSwitchIsAdded(string name, Op[] listed)
    {
        var ops = listed.ToList();
        var order = Ordered(ops);
        // Sorted, the result must be 0 to count - 1, so no draw is lost or repeated.
        Assert.True(order.Order().SequenceEqual(Enumerable.Range(0, ops.Count)), $"{name}: each draw once");
        var place = new int[ops.Count];
        // Inverts the order: for [0, 2, 1], draw 2 gets place 1 and draw 1 gets place 2.
        for (var i = 0; i < order.Count; i++) place[order[i]] = i;
        for (var i = 0; i < ops.Count; i++)
            for (var j = i + 1; j < ops.Count; j++)
                if (ops[i].Box.Overlaps(ops[j].Box) || ops[i].Segment != ops[j].Segment)
                    Assert.True(place[i] < place[j], $"{name}: {i} before {j}");
        Assert.True(Switches(ops, order) <= Switches(ops, Enumerable.Range(0, ops.Count)), name);
    }

    [Fact]
    public void ManyRandomListsPaintInAnOrderThatKeepsEveryTouchingPair()
    {
        var random = new Random(7);
        // One instance and one list serve all rounds, so anything left over from a longer list
        // would disturb a later, shorter one. The list is not cleared here; Order has to start it
        // afresh.
        var batches = new UiBatches();
        var order = new List<int>();
        for (var round = 0; round < 300; round++)
        {
            var ops = new List<Op>();
            var count = random.Next(1, 40);
            for (var i = 0; i < count; i++)
                ops.Add(new Op((uint)random.Next(1, 5), Box(random.Next(0, 200), random.Next(0, 100), random.Next(1, 60), random.Next(1, 40)), random.Next(0, 8) == 0 ? i : 0));
            // Segments must run in order: a draw's segment is the largest before it.
            for (var i = 1; i < count; i++) ops[i] = ops[i] with { Segment = Math.Max(ops[i].Segment, ops[i - 1].Segment) };
            batches.Order(ops, order);
            var place = new int[count];
            for (var i = 0; i < count; i++) place[order[i]] = i;
            // Both branches demand the same order; the second covers overlapping draws of one
            // texture and only words its message differently. Pairs that neither touch nor differ
            // in segment may swap freely.
            for (var i = 0; i < count; i++)
                for (var j = i + 1; j < count; j++)
                    if ((ops[i].Texture != ops[j].Texture && ops[i].Box.Overlaps(ops[j].Box)) || ops[i].Segment != ops[j].Segment)
                        Assert.True(place[i] < place[j], $"round {round}: {i} before {j}");
                    else if (ops[i].Texture == ops[j].Texture && ops[i].Box.Overlaps(ops[j].Box))
                        Assert.True(place[i] < place[j], $"round {round}: {i} before {j}, one texture");
            Assert.True(Switches(ops, order) <= Switches(ops, Enumerable.Range(0, count)), $"round {round}: no more switches");
        }
    }
}
