using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using Engine.Content;
using Engine.Storage;
using Newtonsoft.Json;
using Ostrel.Cryptography;

namespace Ostrel.GameState.SaveSystem;

/// <summary>
/// The save store: the saved game, the audio settings and the daily puzzles' record, each read lazily from the preference store and
/// written back on every assignment, as DES-enciphered JSON. Main thread only.
/// </summary>
/// <remarks>
/// The records handed out are the cached objects: changes to them reach the store only when the property is
/// assigned again. Assigning null stores nothing and forgets the cache, so the next read loads what is
/// stored. A read never writes: a fresh record made on the first run is not stored.
/// </remarks>
public static class DataSaver
{
    /// <summary>Built-in first key text, the default of <see cref="SaveKeys.PublicKey"/>.</summary>
    public const string PUBLICKEY = "pRowkHTxcn2w";

    /// <summary>Built-in second key text, the default of <see cref="SaveKeys.PrivateKey"/>.</summary>
    public const string PRIVATEKEY = "731862bbqWWj";

    public const string SAVEGAME = "SaveGame";
    public const string GAMECONFIG = "GameConfig";

    /// <summary>Preference-store key of the daily puzzles' record.</summary>
    public const string DAILY = "Daily";

    // The writer's and reader's own defaults, kept apart from any process-wide Newtonsoft settings.
    // Trailing text after the record fails the read.
    private static readonly JsonSerializer _json = new() { CheckAdditionalContent = true };

    private static SaveData? _saveGame;
    private static GameConfig? _gameConfig;
    private static DailyData? _daily;
    private static IEncrypter? _encrypter;

    /// <exception cref="FormatException">The stored text is not Base64.</exception>
    /// <exception cref="CryptographicException">The stored text does not decipher with the key (or the key is refused).</exception>
    /// <exception cref="JsonException">The deciphered text is not JSON of the record.</exception>
    /// <exception cref="AssetLoadException">The key asset is missing or broken.</exception>
    [AllowNull]
    public static SaveData SaveGame
    {
        get => _saveGame ??= GetPlayerPref<SaveData>(SAVEGAME) ?? new SaveData();
        set
        {
            // Stored first, so that a failed write keeps the cache as it was.
            SetPlayerPref(SAVEGAME, value);
            _saveGame = value;
        }
    }

    /// <inheritdoc cref="SaveGame"/>
    [AllowNull]
    public static GameConfig GameConfig
    {
        get => _gameConfig ??= GetPlayerPref<GameConfig>(GAMECONFIG) ?? new GameConfig();
        set
        {
            SetPlayerPref(GAMECONFIG, value);
            _gameConfig = value;
        }
    }

    /// <inheritdoc cref="SaveGame"/>
    [AllowNull]
    public static DailyData Daily
    {
        get => _daily ??= GetPlayerPref<DailyData>(DAILY) ?? new DailyData();
        set
        {
            SetPlayerPref(DAILY, value);
            _daily = value;
        }
    }

    /// <summary>
    /// Loads the key asset, when there is one, and makes the cipher, so that a broken key stops the start
    /// before a save is read. A missing asset fails where the cipher is needed, as before.
    /// </summary>
    /// <exception cref="AssetLoadException">The key asset is broken, or the cipher refuses its keys.</exception>
    public static void CheckKeys()
    {
        if (Resources.Exists(SaveKeys.ASSET_PATH))
        {
            _ = Encrypter;
        }
    }

    /// <summary>Forgets both records and the cipher, as a new run starts; the store is untouched. For tests.</summary>
    internal static void Reset()
    {
        _saveGame = null;
        _gameConfig = null;
        _daily = null;
        (_encrypter as IDisposable)?.Dispose();
        _encrypter = null;
    }

    // Made on first use rather than at type initialisation: a broken key asset then fails the call that
    // needs it, and the next call tries again.
    private static IEncrypter Encrypter
    {
        get
        {
            if (_encrypter is null)
            {
                var keys = Resources.Load<SaveKeys>(SaveKeys.ASSET_PATH);
                _encrypter = new AESEncrypter(keys.PublicKey, keys.PrivateKey);
            }
            return _encrypter;
        }
    }

    /// <summary>
    /// Writes and reads both records once with a cipher of its own, on any thread: the first real read and
    /// write then find the records' JSON contracts made, the system's cipher library loaded and their code
    /// compiled. Touches neither the preference store nor the records kept here.
    /// </summary>
    public static void Prepare()
    {
        using var cipher = new AESEncrypter(PUBLICKEY, PRIVATEKEY);
        _ = Decode<SaveData>(cipher, Encode(cipher, new SaveData { MetaData = new MetaData(), EconomyData = new EconomyData() }));
        _ = Decode<GameConfig>(cipher, Encode(cipher, new GameConfig { Sound = new AudioConfig(), Music = new AudioConfig() }));
    }

    private static T? GetPlayerPref<T>(string key) where T : class =>
        Prefs.HasKey(key) ? Decode<T>(Encrypter, Prefs.GetString(key)) : null;

    private static void SetPlayerPref<T>(string key, T? from) where T : class
    {
        if (from is null)
        {
            return;
        }
        // Not flushed here: the engine saves the store at its own times, at the latest on quitting.
        Prefs.SetString(key, Encode(Encrypter, from));
    }

    private static T? Decode<T>(IEncrypter cipher, string stored) where T : class
    {
        using var reader = new JsonTextReader(new StringReader(cipher.Decrypt(stored)));
        return _json.Deserialize<T>(reader);
    }

    private static string Encode<T>(IEncrypter cipher, T from) where T : class
    {
        using var text = new StringWriter(System.Globalization.CultureInfo.InvariantCulture);
        _json.Serialize(text, from);
        return cipher.Encrypt(text.ToString());
    }
}
