namespace Cindervale.Engine;

/// <summary>
/// Typed player preferences. A key holds one int, float or string; reading it as another type gives the
/// default, and setting it as another type replaces it. Reads see unsaved changes at once; only
/// <see cref="Save"/> makes changes durable, all together.
/// </summary>
public interface ISettingsStore
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    float GetFloat(string key, float defaultValue = 0);
    void SetFloat(string key, float value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    void Save();
}
