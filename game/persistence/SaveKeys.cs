using Engine.Content;

namespace Ostrel.GameState.SaveSystem;

/// <summary>
/// The two key texts of the save cipher, from the data asset "Persistence/SaveKeys". Changing either makes
/// every save stored before unreadable; a missing member keeps the built-in text.
/// </summary>
public sealed class SaveKeys : DataAsset
{
    public const string ASSET_PATH = "Persistence/SaveKeys";

    /// <summary>The first key text: its first 8 UTF-8 bytes are the DES key.</summary>
    public string PublicKey = DataSaver.PUBLICKEY;

    /// <summary>The second key text: its first 8 UTF-8 bytes are the CBC vector.</summary>
    public string PrivateKey = DataSaver.PRIVATEKEY;

    protected override void OnLoaded()
    {
        if (PublicKey is null || PrivateKey is null)
        {
            throw new FormatException($"{nameof(PublicKey)} and {nameof(PrivateKey)} must both be texts");
        }
    }
}
