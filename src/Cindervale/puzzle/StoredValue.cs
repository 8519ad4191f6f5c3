using Cindervale.Engine;

namespace Cindervale.puzzle;

/// <summary>
/// One value of the game kept in the settings store under its key, read and written on every use
/// with no copy in memory; the store writes it out when it is saved, or at once when
/// <see cref="saveAtOnce"/> says so. The key and the default are named here and nowhere else.
/// </summary>
public sealed class StoredInt(string key, int fallback, bool saveAtOnce = false)
{
    public readonly string key = key;
    public readonly int fallback = fallback;
    public readonly bool saveAtOnce = saveAtOnce;

    public int Get() => Settings.GetInt(key, fallback);

    public void Set(int value)
    {
        Settings.SetInt(key, value);
        if (saveAtOnce) Settings.Save();
    }
}

/// <summary>A yes/no value stored as 1 or 0 under its key (anything but 1 reads as no).</summary>
public sealed class StoredFlag(string key, bool fallback, bool saveAtOnce = false)
{
    public readonly string key = key;
    public readonly bool fallback = fallback;
    public readonly bool saveAtOnce = saveAtOnce;

    public bool Get() => Settings.GetInt(key, fallback ? 1 : 0) == 1;

    public void Set(bool value)
    {
        Settings.SetInt(key, value ? 1 : 0);
        if (saveAtOnce) Settings.Save();
    }
}

/// <summary>A number of seconds (or any float) stored under its key.</summary>
public sealed class StoredFloat(string key, float fallback)
{
    public readonly string key = key;
    public readonly float fallback = fallback;

    public float Get() => Settings.GetFloat(key, fallback);

    public void Set(float value) => Settings.SetFloat(key, value);
}
