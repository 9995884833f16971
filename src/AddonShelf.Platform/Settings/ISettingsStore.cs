namespace AddonShelf.Platform;

/// <summary>The persistent key-value store of strings and integers. Values set without Save stay in memory
/// until the next Save (or the app's quit).</summary>
public interface ISettingsStore
{
    bool HasKey(string key);
    string GetString(string key, string defaultValue = "");
    int GetInt(string key, int defaultValue = 0);
    void SetString(string key, string value);
    void SetInt(string key, int value);
    void DeleteKey(string key);
    void Save();
}
