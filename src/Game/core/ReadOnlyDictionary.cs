using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Duoform.Game.core;

/// <summary>
/// A read-only view of an existing dictionary: reads go to the wrapped dictionary (so its later
/// changes show through), and every change is refused with <see cref="NotSupportedException"/>.
/// </summary>
public sealed class ReadOnlyDictionary<TKey, TValue> : IDictionary<TKey, TValue>
{
    private readonly IDictionary<TKey, TValue> _dictionary;

    public ReadOnlyDictionary(IDictionary<TKey, TValue> dictionary)
    {
        _dictionary = dictionary ?? throw new ArgumentNullException(nameof(dictionary));
    }

    TValue IDictionary<TKey, TValue>.this[TKey key]
    {
        get => _dictionary[key];
        set => throw ReadOnlyException();
    }

    public ICollection<TKey> Keys => _dictionary.Keys;
    public ICollection<TValue> Values => _dictionary.Values;
    public bool ContainsKey(TKey key) => _dictionary.ContainsKey(key);
    void IDictionary<TKey, TValue>.Add(TKey key, TValue value) => throw ReadOnlyException();
    bool IDictionary<TKey, TValue>.Remove(TKey key) => throw ReadOnlyException();
    public bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value) => _dictionary.TryGetValue(key, out value);
    public int Count => _dictionary.Count;
    public bool IsReadOnly => true;
    void ICollection<KeyValuePair<TKey, TValue>>.Add(KeyValuePair<TKey, TValue> item) => throw ReadOnlyException();
    void ICollection<KeyValuePair<TKey, TValue>>.Clear() => throw ReadOnlyException();
    public bool Contains(KeyValuePair<TKey, TValue> item) => _dictionary.Contains(item);
    public void CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex) => _dictionary.CopyTo(array, arrayIndex);
    bool ICollection<KeyValuePair<TKey, TValue>>.Remove(KeyValuePair<TKey, TValue> item) => throw ReadOnlyException();
    public IEnumerator<KeyValuePair<TKey, TValue>> GetEnumerator() => _dictionary.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => ((IEnumerable)_dictionary).GetEnumerator();

    /// <summary>The public read-only indexer; a missing key fails as in the wrapped dictionary.</summary>
    public TValue this[TKey key] => _dictionary[key];

    private static NotSupportedException ReadOnlyException() => new("This dictionary is read-only");
}
