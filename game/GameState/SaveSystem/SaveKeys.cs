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
        // Keys the cipher refuses (too short, weak) would make every save look unreadable and be set aside:
        // they are a broken asset instead, and the saves stay as they are.
        try
        {
            using var cipher = new Cryptography.AESEncrypter(PublicKey, PrivateKey);
            _ = cipher.Encrypt("");
        }
        catch (System.Security.Cryptography.CryptographicException exception)
        {
            throw new FormatException($"the save cipher refuses the keys: {exception.Message}", exception);
        }
    }
}
