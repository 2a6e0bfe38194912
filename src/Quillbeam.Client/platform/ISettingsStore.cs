namespace Quillbeam.Client.Platform;

/// <summary>The persisted key-value store of strings (player settings and the stored profile).</summary>
public interface ISettingsStore
{
    bool HasKey(string key);
    /// <summary>The stored text, or "" for a key that was never written.</summary>
    string GetString(string key);
    void SetString(string key, string value);
    void DeleteAll();
}
