using System.Globalization;

namespace Ringlet.Bench;

/// <summary>"--name value" options after the mode.</summary>
public sealed class Args
{
    private readonly string[] items;

    public Args(string[] items) => this.items = items;

    public string? Get(string name)
    {
        for (int i = 0; i < items.Length - 1; i++)
            if (items[i] == name) return items[i + 1];
        return null;
    }

    public bool Has(string name) => Array.IndexOf(items, name) >= 0;

    public string Str(string name, string fallback) => Get(name) ?? fallback;

    public int Int(string name, int fallback)
    {
        var v = Get(name);
        if (v == null) return fallback;
        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) throw new UsageException($"{name} wants a whole number, not \"{v}\".");
        return n;
    }

    public double Double(string name, double fallback)
    {
        var v = Get(name);
        if (v == null) return fallback;
        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double n)) throw new UsageException($"{name} wants a number, not \"{v}\".");
        return n;
    }
}

public sealed class UsageException(string message) : Exception(message);
