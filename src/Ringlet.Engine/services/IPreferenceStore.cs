namespace Ringlet.Platform;

/// <summary>The player's persistent integers and strings by key; the only state that outlives the process.</summary>
public interface IPreferenceStore
{
    int GetInt(string key, int defaultValue);
    void SetInt(string key, int value);
    string GetString(string key, string defaultValue);
    void SetString(string key, string value);
    bool HasKey(string key);
}
