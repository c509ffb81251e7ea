namespace Clearfield.Platform.Storage;

/// <summary>
/// What a caller last handed a store under one key of its own, for a caller that writes the same
/// value every frame: while the same store still holds it (nothing taken back since, see
/// <see cref="IKeyValueStore.Retractions"/>), writing it again is skipped without the store's
/// look-up. Only for a key nothing else writes: another writer's value would not be noticed.
/// </summary>
public struct WrittenInt
{
    private IKeyValueStore? _store;
    private string? _key;
    private long _at;
    private int _value;
    private bool _absent;

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>, as <see cref="IKeyValueStore.SetInt"/> does.</summary>
    public void Set(IKeyValueStore store, string key, int value)
    {
        if (Stands(store, key) && !_absent && _value == value) return;
        store.SetInt(key, value);
        Note(store, key, value, absent: false);
    }

    /// <summary>As <see cref="Set"/>, but a zero is not written under a key the store does not hold: something untouched adds no key.</summary>
    public void SetUnlessZeroAndAbsent(IKeyValueStore store, string key, int value)
    {
        if (Stands(store, key) && (_absent ? value == 0 : _value == value)) return;
        if (value != 0 || store.HasKey(key))
        {
            store.SetInt(key, value);
            Note(store, key, value, absent: false);
        }
        else Note(store, key, 0, absent: true);
    }

    /// <summary>Forgets what was written: the next write goes to the store.</summary>
    public void Forget() => _store = null;

    private readonly bool Stands(IKeyValueStore store, string key)
    {
        if (!ReferenceEquals(store, _store) || !ReferenceEquals(key, _key)) return false;
        long now = store.Retractions;
        return now >= 0 && now == _at;
    }

    private void Note(IKeyValueStore store, string key, int value, bool absent)
    {
        // Read after the write, so that the count includes whatever the write itself did.
        _at = store.Retractions;
        _store = _at >= 0 ? store : null;
        _key = key;
        _value = value;
        _absent = absent;
    }
}
