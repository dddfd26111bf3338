/*
 * Holds the wrapper to two promises: every mutating call through IDictionary throws and leaves the
 * wrapped dictionary as it was, and reads go to the wrapped dictionary live rather than to a
 * snapshot.
 */
using Duoform.Game.core;

namespace Duoform.Game.Tests.core;

public sealed class ReadOnlyDictionaryTests
{
    private readonly Dictionary<string, int> _inner = new() { ["a"] = 1, ["b"] = 2 };

    /// <summary>
    /// The actions take the interface, so they reach the mutating members whether or not the
    /// wrapper shows them on its own type.
    /// </summary>
    public static TheoryData<string, Action<IDictionary<string, int>>> Changes => new()
    {
        { "set by key", d => d["a"] = 9 },
        { "add key and value", d => d.Add("c", 3) },
        { "remove key", d => d.Remove("a") },
        { "add pair", d => d.Add(new KeyValuePair<string, int>("c", 3)) },
        { "clear", d => d.Clear() },
        { "remove pair", d => d.Remove(new KeyValuePair<string, int>("a", 1)) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void ReadOnlyDictionary_RefusesChangeAndKeepsPairs(string what, Action<IDictionary<string, int>> change)
    {
        IDictionary<string, int> view = new ReadOnlyDictionary<string, int>(_inner);

        var e = Assert.Throws<NotSupportedException>(() => change(view));

        Assert.Equal("This dictionary is read-only", e.Message);
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 }, _inner);
        Assert.True(view.IsReadOnly, what);
    }

    [Fact]
    public void ReadOnlyDictionary_ShowsLaterChangesOfWrappedDictionary()
    {
        var view = new ReadOnlyDictionary<string, int>(_inner);

        _inner.Add("c", 3);

        Assert.Equal(3, view.Count);
        Assert.True(view.ContainsKey("c"));
        Assert.Equal(3, view["c"]);
        Assert.True(view.TryGetValue("b", out int b) && b == 2);
        Assert.False(view.TryGetValue("z", out _));
        Assert.Contains(new KeyValuePair<string, int>("a", 1), view);
        // A pair matches by key and value together, so "a" with 2 is absent although "a" with 1 is
        // present.
        Assert.DoesNotContain(new KeyValuePair<string, int>("a", 2), view);
        // Three pairs copied from index 1 fill slots 1 to 3 and leave slot 0 at its default, hence
        // the Skip. The keys are sorted because Dictionary promises no order.
        var copy = new KeyValuePair<string, int>[4];
        view.CopyTo(copy, 1);
        Assert.Equal(new[] { "a", "b", "c" }, copy.Skip(1).Select(p => p.Key).OrderBy(k => k));
    }

    [Fact]
    public void ReadOnlyDictionary_MissingKeyFailsAsWrappedDictionary()
    {
        var view = new ReadOnlyDictionary<string, int>(_inner);
        Assert.Throws<KeyNotFoundException>(() => view["nope"]);
    }
}
