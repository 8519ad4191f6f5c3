/*
 * Forwards each call to the settings store of the current world and keeps no values itself, so
 * defaults, type rules and saving are up to that store.
 */
namespace Cindervale.Engine;

/// <summary>Static access to the current world's settings store, for game code written against an engine.</summary>
public static class Settings
{
    /// <summary>
    /// Looked up again on every call: if World.Current changes between a Set and its Save, the Save
    /// goes to the new world's store.
    /// </summary>
    static ISettingsStore S => World.Current.settings;
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static float GetFloat(string key, float defaultValue = 0) => S.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    public static void Save() => S.Save();
}
