namespace Ostrel.GameState.SaveSystem;

/// <summary>A save record that cannot be read from, or written to, the preference store under <see cref="Key"/>.</summary>
public sealed class SaveDataException : Exception
{
    public SaveDataException(string key, string message, Exception inner)
        : base(message, inner)
    {
        Key = key;
    }

    /// <summary>The preference-store key of the record.</summary>
    public string Key { get; }
}
