/*
 * Wraps a preference store so that a test can tell how often a key was really read as an integer.
 * Calls go straight to the inner store, which keeps the values; the wrapper holds nothing but the
 * counts.
 */
using Engine.Storage;

namespace Modules.Tests.Consent;

/// <summary>Passes everything to an inner store and counts the integer reads per key.</summary>
public sealed class CountingPreferenceStore(IPreferenceStore inner) : IPreferenceStore
{
    private readonly Dictionary<string, int> m_intReads = [];

    public int IntReads(string key) => m_intReads.GetValueOrDefault(key);

    public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);

    public int GetInt(string key, int defaultValue = 0)
    {
        // A key not read before counts as 0, so its first read stores 1. HasKey and GetString
        // leave the count alone.
        m_intReads[key] = IntReads(key) + 1;
        return inner.GetInt(key, defaultValue);
    }

    public void SetString(string key, string value) => inner.SetString(key, value);

    public void SetInt(string key, int value) => inner.SetInt(key, value);

    public bool HasKey(string key) => inner.HasKey(key);

    public void DeleteKey(string key) => inner.DeleteKey(key);

    public void Save() => inner.Save();

    public void CommitFrame() => inner.CommitFrame();

    public void SaveAtExit() => inner.SaveAtExit();
}
