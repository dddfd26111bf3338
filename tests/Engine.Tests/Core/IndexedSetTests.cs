/*
 * Checks that IndexedSet keeps each item's slot number inside the item, through an accessor type
 * that says which field to use. Two accessors over different fields let the same items sit in two
 * sets independently.
 */
namespace Duoform.Engine.Tests.Core;

public sealed class IndexedSetTests
{
    private sealed class Item(string name)
    {
        /// <summary>
        /// -1 marks an item as being in no set.
        /// </summary>
        public int Index = -1, Other = -1;
        public override string ToString() => name;
    }

    private readonly struct ByIndex : ISetIndex<Item> { public static ref int Of(Item i) => ref i.Index; }
    private readonly struct ByOther : ISetIndex<Item> { public static ref int Of(Item i) => ref i.Other; }

    [Fact]
    public void RemoveMovesTheLastItemIntoTheHole_AndEveryBackIndexStaysTrue_InTwoSetsAtOnce()
    {
        var items = Enumerable.Range(0, 5).Select(i => new Item("i" + i)).ToArray();
        var set = new IndexedSet<Item, ByIndex>(2);
        var other = new IndexedSet<Item, ByOther>();
        foreach (var i in items) { Assert.True(set.Add(i)); other.Add(i); }
        Assert.False(set.Add(items[2]));

        Assert.True(set.Remove(items[1]));
        Assert.False(set.Remove(items[1]));
        Assert.True(set.Remove(items[4])); // the last one: nothing moves
        // Removing i1 from i0 i1 i2 i3 i4 moves i4 into slot 1; removing i4 then moves i3 there,
        // leaving i0 i3 i2.
        Assert.Equal(new[] { items[0], items[3], items[2] }, set);
        for (int k = 0; k < set.Count; k++) Assert.Equal(k, set[k].Index);
        Assert.Equal(-1, items[1].Index);
        Assert.False(set.Contains(items[4]));
        Assert.Equal(5, other.Count);
        Assert.All(items, i => Assert.True(other.Contains(i)));

        set.Clear();
        Assert.All(items, i => Assert.Equal(-1, i.Index));
        Assert.True(set.Add(items[1]));
        Assert.Equal(0, items[1].Index);
    }
}
