namespace Ringlet.Platform;

/// <summary>A stored preference: an integer, or a string when <see cref="Text"/> is not null.</summary>
public readonly record struct PrefValue(int Number, string? Text)
{
    public bool IsText => Text != null;

    /// <summary>The value as the object it stands for (boxes an integer).</summary>
    public object ToObject() => Text ?? (object)Number;

    public override string ToString() => Text ?? Number.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>
/// Preferences held in memory; the desktop store writes the same map to disk. Integers are kept
/// unboxed, so a change during play (the coins at every hit) allocates nothing.
/// </summary>
public class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, PrefValue> values = new(StringComparer.Ordinal);

    /// <summary>Every key with its integer or string value (a copy, for tests and tools).</summary>
    public IReadOnlyDictionary<string, object> Values
    {
        get
        {
            var copy = new Dictionary<string, object>(values.Count, StringComparer.Ordinal);
            foreach (var (k, v) in values) copy[k] = v.ToObject();
            return copy;
        }
    }

    public int GetInt(string key, int defaultValue) => values.TryGetValue(key, out var v) && !v.IsText ? v.Number : defaultValue;

    public string GetString(string key, string defaultValue) => values.TryGetValue(key, out var v) && v.IsText ? v.Text! : defaultValue;

    public bool HasKey(string key) => values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        if (values.TryGetValue(key, out var old) && !old.IsText && old.Number == value) return;
        values[key] = new PrefValue(value, null);
        Changed();
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (values.TryGetValue(key, out var old) && old.Text == value) return;
        values[key] = new PrefValue(0, value);
        Changed();
    }

    /// <summary>Copies every value into <paramref name="into"/> (cleared first) without allocating.</summary>
    protected void CopyValues(List<KeyValuePair<string, PrefValue>> into)
    {
        into.Clear();
        foreach (var kv in values) into.Add(kv);
    }

    /// <summary>Replaces every value, without notifying.</summary>
    protected void Load(IEnumerable<KeyValuePair<string, object>> entries)
    {
        values.Clear();
        foreach (var (k, v) in entries)
        {
            if (v is int i) values[k] = new PrefValue(i, null);
            else if (v is string s) values[k] = new PrefValue(0, s);
        }
    }

    /// <summary>Called after each change of a value.</summary>
    protected virtual void Changed() { }
}
