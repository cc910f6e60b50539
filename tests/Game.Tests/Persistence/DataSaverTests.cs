/*
 * Checks DataSaver against the text that lies in the preference store: what a write stores, what a
 * read gives back, and which errors unreadable text or refused keys raise while the stored text
 * stays as it was. DataSaver is static and keeps records between calls, so tests call Reset, or
 * assign null, when the next read must come from the store. Read and Write pick the record by key
 * or by type, which lets one theory cover both the save and the config. TemporaryResources puts
 * another key asset in place of the shipped one for the length of a test.
 */
using System.Security.Cryptography;
using Engine.Content;
using Game.Tests.Front;
using Newtonsoft.Json;
using Ostrel.Cryptography;
using Ostrel.GameState.SaveSystem;
using Tests.Shared;

namespace Game.Tests.Persistence;

public sealed class DataSaverTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and disposes it afterwards, so each
    /// test gets a state of its own.
    /// </summary>
    private readonly SaveStoreState _state = new();

    public void Dispose() => _state.Dispose();

    [Fact]
    public void First_run_gives_empty_records_and_stores_nothing()
    {
        var save = DataSaver.SaveGame;
        var config = DataSaver.GameConfig;

        // With nothing stored a read still gives a record, but its parts are null, so callers must
        // check the parts and not the record.
        Assert.Null(save.MetaData);
        Assert.Null(save.EconomyData);
        Assert.Null(config.Sound);
        Assert.Null(config.Music);
        // The second read returns the same object, so a change made to a record is seen by later
        // readers even before it is stored.
        Assert.Same(save, DataSaver.SaveGame);
        Assert.Same(config, DataSaver.GameConfig);
        Assert.False(_state.Store.HasKey(DataSaver.SAVEGAME));
        Assert.False(_state.Store.HasKey(DataSaver.GAMECONFIG));
    }

    /// <summary>
    /// Records come from functions, so each case builds its own when it runs. The volumes show the
    /// derived member: 1 gives 0, 0.5 gives -80, and 0 gives minus infinity, which is written as a
    /// string because JSON has no such number.
    /// </summary>
    public static TheoryData<string, Func<object>, string> PlaintextExamples => new()
    {
        { DataSaver.SAVEGAME, () => new SaveData(), "{\"MetaData\":null,\"EconomyData\":null}" },
        { DataSaver.SAVEGAME, SaveRecords.FilledSave, SaveRecords.FILLED_SAVE_JSON },
        {
            DataSaver.GAMECONFIG, SaveRecords.MixedConfig,
            "{\"Sound\":{\"Enabled\":true,\"Volume\":1.0,\"VolumeBPS\":0.0},\"Music\":{\"Enabled\":false,\"Volume\":0.5,\"VolumeBPS\":-80.0}}"
        },
        {
            DataSaver.GAMECONFIG, () => new GameConfig { Sound = new AudioConfig { Enabled = true, Volume = 0f } },
            "{\"Sound\":{\"Enabled\":true,\"Volume\":0.0,\"VolumeBPS\":\"-Infinity\"},\"Music\":null}"
        },
    };

    [Theory]
    [MemberData(nameof(PlaintextExamples))]
    public void Stores_the_BOM_and_the_JSON_enciphered(string key, Func<object> record, string json)
    {
        Write(record());

        Assert.Equal(ShippedCipher.PlainBytes(json), ShippedCipher.Decipher(_state.Store.GetString(key)));
        // Assigning a record puts its text in the store but does not save the store; that remains
        // a separate call.
        Assert.Equal(0, _state.Store.SaveCount);
    }

    /// <summary>
    /// A fixed expected text catches a change made alike to enciphering and deciphering, which a
    /// round trip would miss and which would leave existing saves unreadable.
    /// </summary>
    [Fact]
    public void Filled_save_matches_an_independent_DES()
    {
        // printf '\xef\xbb\xbf%s' "$FILLED_SAVE_JSON" | openssl enc -des-cbc -provider legacy -provider default \
        //   -K 70526f776b485478 -iv 3733313836326262 -base64 -A
        // (key and vector: the hex of "pRowkHTx" and "731862bb", the first 8 bytes of the shipped key texts)
        const string expected =
            "kCeZD4UQz99ZHzJ7W8hE8Wi2WPDX4zY/nDclWbBKbwzJh1CGa09E/+/V+oIYLCUrnaWYIKYPTk13Eo2B54V3fbbeab51hvfaK3Pl0RBx" +
            "v0lYVQX90k5UaZs6GJntzeWbXJDv7Uc0HgzjQwaxzYrXDnjUf2DwLdSskzUEaveNvmQEgm1ciU9FJEe+Wa8ITFh4GsTZpNA6+8g=";

        DataSaver.SaveGame = SaveRecords.FilledSave();

        Assert.Equal(expected, _state.Store.GetString(DataSaver.SAVEGAME));
    }

    [Fact]
    public void Reads_what_is_stored_ignoring_VolumeBps_and_unknown_members()
    {
        using var encrypter = new AESEncrypter(DataSaver.PUBLICKEY, DataSaver.PRIVATEKEY);
        // The text goes straight into the store, past DataSaver, so no record is kept yet and the
        // reads below must decipher it.
        _state.Store.SetString(DataSaver.GAMECONFIG, encrypter.Encrypt(
            "{\"Sound\":{\"Enabled\":true,\"Volume\":0.0,\"VolumeBPS\":\"-Infinity\",\"Pitch\":2},\"Music\":{\"Volume\":0.25}}"));
        _state.Store.SetString(DataSaver.SAVEGAME, encrypter.Encrypt("{\"MetaData\":{\"LevelsUnlocked\":4}}"));

        var config = DataSaver.GameConfig;
        var save = DataSaver.SaveGame;

        Assert.True(config.Sound!.Enabled);
        Assert.Equal(float.NegativeInfinity, config.Sound.VolumeBPS);
        // Enabled is missing from the stored Music, so it keeps the default of false.
        Assert.False(config.Music!.Enabled);
        Assert.Equal(0.25f, config.Music.Volume);
        Assert.Equal(4, save.MetaData!.LevelsUnlocked);
        // A missing list reads as empty, whereas a missing part such as EconomyData reads as null.
        Assert.Empty(save.MetaData.PerLevelStarsUnlocked);
        Assert.Null(save.EconomyData);
    }

    [Fact]
    public void Writing_none_keeps_the_stored_save_and_the_next_read_loads_it()
    {
        var written = SaveRecords.FilledSave();
        DataSaver.SaveGame = written;
        var stored = _state.Store.GetString(DataSaver.SAVEGAME);
        written.EconomyData!.HardCoins = 999; // not assigned again, so not stored

        // Assigning null drops the kept record and leaves the store alone. The next read therefore
        // builds a new record from the stored text, with 5 hard coins and not 999.
        DataSaver.SaveGame = null;
        var read = DataSaver.SaveGame;

        Assert.Equal(stored, _state.Store.GetString(DataSaver.SAVEGAME));
        Assert.NotSame(written, read);
        Assert.Equal(5, read.EconomyData!.HardCoins);
    }

    /// <summary>
    /// The cases fail at successive stages: text that is not Base64, bytes that do not decipher (5
    /// bytes are not a whole number of 8-byte DES blocks), and text that deciphers but is not one
    /// JSON object, being cut short, an array or followed by more text.
    /// </summary>
    public static TheoryData<string, string, Type> UnreadableTexts
    {
        get
        {
            var shipped = new AESEncrypter(DataSaver.PUBLICKEY, DataSaver.PRIVATEKEY);
            return new()
            {
                { DataSaver.SAVEGAME, "not Base64!", typeof(FormatException) },
                { DataSaver.GAMECONFIG, Convert.ToBase64String([1, 2, 3, 4, 5]), typeof(CryptographicException) },
                { DataSaver.GAMECONFIG, "", typeof(CryptographicException) },
                { DataSaver.SAVEGAME, CorruptLastByte(shipped.Encrypt(SaveRecords.FILLED_SAVE_JSON)), typeof(CryptographicException) },
                { DataSaver.GAMECONFIG, shipped.Encrypt("{\"Sound\":"), typeof(JsonException) },
                { DataSaver.SAVEGAME, shipped.Encrypt("[1,2]"), typeof(JsonException) },
                { DataSaver.SAVEGAME, shipped.Encrypt("{\"MetaData\":null} trailing"), typeof(JsonException) },
            };
        }
    }

    [Theory]
    [MemberData(nameof(UnreadableTexts))]
    public void Unreadable_stored_text_fails_every_read_with_the_ciphers_or_readers_own_error_until_a_record_is_written(string key, string stored, Type cause)
    {
        _state.Store.SetString(key, stored);

        // Reading twice shows that a failed read keeps no empty record that the second read would
        // return as if it were good.
        for (var read = 0; read < 2; read++)
        {
            var failure = Record.Exception(() => Read(key));
            // Subclasses count too, as the JSON reader throws types derived from JsonException.
            Assert.IsAssignableFrom(cause, failure);
        }
        Assert.Equal(stored, _state.Store.GetString(key));

        Write(key == DataSaver.SAVEGAME ? SaveRecords.FilledSave() : SaveRecords.MixedConfig());
        // Without the reset, Read could return the record just written and never decipher the new
        // text.
        DataSaver.Reset();
        Assert.NotNull(Read(key));
    }

    [Fact]
    public void Key_texts_come_from_the_asset()
    {
        var shipped = Resources.Load<SaveKeys>(SaveKeys.ASSET_PATH);
        Assert.Equal(DataSaver.PUBLICKEY, shipped.PublicKey);
        Assert.Equal(DataSaver.PRIVATEKEY, shipped.PrivateKey);

        using var folder = new TemporaryResources(
            "{\"$type\":\"Ostrel.GameState.SaveSystem.SaveKeys\",\"PublicKey\":\"otherKey1234\",\"PrivateKey\":\"otherVec1234\"}");
        DataSaver.SaveGame = SaveRecords.FilledSave();
        var stored = _state.Store.GetString(DataSaver.SAVEGAME);

        // The asset's texts have 12 characters each, yet a cipher given only the first 8 of each
        // reads the save, so the rest plays no part.
        using var other = new AESEncrypter("otherKey", "otherVec");
        Assert.Equal(SaveRecords.FILLED_SAVE_JSON, other.Decrypt(stored));
    }

    [Theory]
    // A key text of 7 bytes, a vector of 3, a key DES knows as weak.
    [InlineData("\"PublicKey\":\"pRowkHT\"")]
    [InlineData("\"PrivateKey\":\"731\"")]
    [InlineData("\"PublicKey\":\"\\u0001\\u0001\\u0001\\u0001\\u0001\\u0001\\u0001\\u0001\"")]
    public void Keys_the_cipher_refuses_are_a_broken_asset_and_the_stored_save_stays_as_it_was(string member)
    {
        // The save must be written while the shipped keys are still in place; the refused ones
        // could not encipher it.
        DataSaver.SaveGame = SaveRecords.FilledSave();
        var stored = _state.Store.GetString(DataSaver.SAVEGAME);
        DataSaver.Reset();
        using var folder = new TemporaryResources($"{{\"$type\":\"Ostrel.GameState.SaveSystem.SaveKeys\",{member}}}");

        // The refusal surfaces as an asset error that names the file, not as the cipher's own
        // exception, which would look like an unreadable record.
        var exception = Assert.Throws<AssetLoadException>(DataSaver.CheckKeys);
        Assert.EndsWith(Path.Combine("Persistence", "SaveKeys.json"), exception.File);
        Assert.StartsWith("the save cipher refuses the keys: ", exception.Problem);
        // The reads the game makes, which keep unreadable records aside, leave this one where it is.
        Assert.Throws<AssetLoadException>(() => UnreadableRecord.Read(DataSaver.SAVEGAME, () => DataSaver.SaveGame, out _));
        // Writing fails too, and before the store is touched, as the comparison below shows.
        Assert.Throws<AssetLoadException>(() => DataSaver.SaveGame = SaveRecords.FilledSave());

        Assert.Equal(stored, _state.Store.GetString(DataSaver.SAVEGAME));
        // The save's key is the only one in the store, so no copy was set aside under another
        // name.
        Assert.Equal([DataSaver.SAVEGAME], _state.Store.Keys);
    }

    [Fact]
    public void Missing_key_asset_fails_only_when_the_cipher_is_needed()
    {
        using var folder = new TemporaryResources(keysJson: null);

        // Nothing is stored, so there is nothing to decipher and the read works without keys. The
        // write has to encipher and is the first to need the asset.
        Assert.Null(DataSaver.GameConfig.Sound);
        Assert.Throws<AssetLoadException>(() => DataSaver.GameConfig = SaveRecords.MixedConfig());
    }

    private static string CorruptLastByte(string stored)
    {
        var bytes = Convert.FromBase64String(stored);
        // Flipping one bit in the last cipher block garbles the whole of that block when
        // deciphered. The padding sits there, so the cipher rejects the text before the JSON
        // reader sees it.
        bytes[^1] ^= 0x01;
        return Convert.ToBase64String(bytes);
    }

    /// <summary>
    /// A key other than SAVEGAME is taken to mean the config, so callers must pass one of the two.
    /// </summary>
    private static object Read(string key) => key == DataSaver.SAVEGAME ? DataSaver.SaveGame : DataSaver.GameConfig;

    private static void Write(object record)
    {
        switch (record)
        {
            case SaveData save:
                DataSaver.SaveGame = save;
                break;
            case GameConfig config:
                DataSaver.GameConfig = config;
                break;
            default:
                throw new ArgumentException($"not a save record: {record}", nameof(record));
        }
    }

    /// <summary>A resources folder of its own holding the given key asset (or none); removed on dispose.</summary>
    private sealed class TemporaryResources : IDisposable
    {
        private readonly TempFolder _root = new("save-keys-");

        public TemporaryResources(string? keysJson)
        {
            // The folder is made even when there is no key text, so that case lacks only the file.
            Directory.CreateDirectory(_root.File("Persistence"));
            if (keysJson is not null)
            {
                File.WriteAllText(Path.Combine(_root.Path, "Persistence", "SaveKeys.json"), keysJson);
            }
            Resources.Root = _root.Path;
            // Keys loaded earlier from the shipped folder would otherwise stay in use; the reset
            // must follow the change of root.
            DataSaver.Reset();
        }

        public void Dispose()
        {
            // The root goes back to the shipped folder first, so it does not point at a deleted
            // one.
            Resources.Root = AppResources.Shipped;
            _root.Dispose();
        }
    }
}
