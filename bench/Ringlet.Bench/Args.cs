using System.Globalization;

namespace Ringlet.Bench;

/// <summary>
/// The options after the mode, checked against the mode's definition: an option the mode does not
/// know is a usage error, and every value a mode reads falls back to the default its definition gives.
/// </summary>
public sealed class Args
{
    private readonly BenchMode mode;
    private readonly Dictionary<string, string?> given = new(StringComparer.Ordinal);

    public Args(BenchMode mode, IReadOnlyList<string> items)
    {
        this.mode = mode;
        for (int i = 0; i < items.Count; i++)
        {
            var option = mode.Find(items[i])
                ?? throw new UsageException(items[i].StartsWith('-')
                    ? $"The {mode.Name} mode has no option {items[i]}."
                    : $"Unexpected argument \"{items[i]}\" after the {mode.Name} mode.");
            if (option.Value == null) { given[option.Name] = null; continue; }
            if (i + 1 >= items.Count) throw new UsageException($"{option.Name} needs a value: {option.Name} {option.Value}.");
            given[option.Name] = items[++i];
        }
    }

    /// <summary>The value given, else the definition's default (null when it has none).</summary>
    public string? Get(string name) => given.TryGetValue(Declared(name).Name, out var v) ? v : Declared(name).Default;

    public bool Has(string name) => given.ContainsKey(Declared(name).Name);

    public string Str(string name) => Get(name) ?? throw new InvalidOperationException($"{name} of the {mode.Name} mode has no default.");

    public int Int(string name)
    {
        var v = Str(name);
        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) throw new UsageException($"{name} wants a whole number, not \"{v}\".");
        return n;
    }

    public double Double(string name)
    {
        var v = Str(name);
        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double n)) throw new UsageException($"{name} wants a number, not \"{v}\".");
        return n;
    }

    /// <summary>A mode reads only what its definition declares, so the usage text cannot fall behind the code.</summary>
    private BenchOption Declared(string name) =>
        mode.Find(name) ?? throw new InvalidOperationException($"The {mode.Name} mode reads {name}, which its definition in BenchModes does not declare.");
}

public sealed class UsageException(string message) : Exception(message);
