/*
 * Holds AESEncrypter to its stored format, which despite the name is DES in CBC mode: a UTF-8 byte
 * order mark, the text and padding, enciphered under a fixed key and vector and written as Base64.
 * Results are checked by round trip, against ShippedCipher and against a known output. The
 * remaining tests separate Base64 errors from cipher errors and cover key texts that are too long
 * or refused.
 */
using System.Security.Cryptography;
using System.Text;
using Ostrel.Cryptography;
using Ostrel.GameState.SaveSystem;

namespace Game.Tests.Persistence;

public sealed class AESEncrypterTests : IDisposable
{
    private readonly AESEncrypter _encrypter = new(DataSaver.PUBLICKEY, DataSaver.PRIVATEKEY);

    public void Dispose() => _encrypter.Dispose();

    public static TheoryData<string> Texts => new()
    {
        "",
        "a",
        "12345",            // 3 + 5 = 8 bytes before padding: a whole block of padding follows
        "{\"MetaData\":null,\"EconomyData\":null}",
        "Ünïcødé ✓ 日本 🎲", // two-, three- and four-byte sequences
        "line\nbreak\ttab\0nul",
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Enciphers_as_BOM_text_and_padding_under_the_fixed_key(string text)
    {
        var stored = _encrypter.Encrypt(text);

        Assert.Equal(text, _encrypter.Decrypt(stored));
        Assert.Equal(stored, _encrypter.Encrypt(text));
        // A round trip alone would also pass if both directions shared a mistake, so the bytes are
        // compared with a separate decipherer.
        Assert.Equal(ShippedCipher.PlainBytes(text), ShippedCipher.Decipher(stored));

        var m = Encoding.UTF8.GetByteCount(text);
        // The 3 bytes are the byte order mark, and padding always adds 1 to 8 bytes. For "12345",
        // m is 5, so n = 8 * (8 / 8) + 8 = 16, and Base64 takes 4 * (18 / 3) = 24 characters.
        var n = 8 * ((m + 3) / 8) + 8;
        Assert.Equal(4 * ((n + 2) / 3), stored.Length);
        Assert.DoesNotContain('\n', stored);
    }

    [Fact]
    public void Empty_text_matches_an_independent_DES()
    {
        // printf '\xef\xbb\xbf' | openssl enc -des-cbc -provider legacy -provider default \
        //   -K 70526f776b485478 -iv 3733313836326262 -base64 -A
        // (key and vector: the hex of "pRowkHTx" and "731862bb")
        Assert.Equal("wN9MjGKBsNk=", _encrypter.Encrypt(""));
    }

    [Fact]
    public void Only_the_first_eight_bytes_of_each_key_text_count()
    {
        using var longer = new AESEncrypter(DataSaver.PUBLICKEY[..8] + "other tail", DataSaver.PRIVATEKEY[..8] + "?");

        Assert.Equal(_encrypter.Encrypt("same"), longer.Encrypt("same"));
    }

    [Fact]
    public void Text_that_is_not_Base64_fails_as_a_format_error()
    {
        Assert.Throws<FormatException>(() => _encrypter.Decrypt("not Base64!"));
    }

    [Fact]
    public void Cipher_text_with_bad_length_or_padding_fails_as_a_cipher_error()
    {
        // Five bytes are valid Base64 but not a multiple of the 8-byte block.
        Assert.Throws<CryptographicException>(() => _encrypter.Decrypt(Convert.ToBase64String([1, 2, 3, 4, 5])));
        Assert.Throws<CryptographicException>(() => _encrypter.Decrypt(""));

        // Flip one bit of the last block: its padding no longer checks out.
        var bytes = Convert.FromBase64String(_encrypter.Encrypt("some saved text"));
        // Key and vector are fixed, so the damaged block deciphers to the same bytes on each run
        // and the outcome does not depend on chance.
        bytes[^1] ^= 0x01;
        Assert.Throws<CryptographicException>(() => _encrypter.Decrypt(Convert.ToBase64String(bytes)));
    }

    public static TheoryData<string, string> RefusedKeyMaterial => new()
    {
        { "short", DataSaver.PRIVATEKEY },                                   // key of 5 bytes
        { DataSaver.PUBLICKEY, "short" },                                    // vector of 5 bytes
        { "\u0001\u0001\u0001\u0001\u0001\u0001\u0001\u0001", DataSaver.PRIVATEKEY }, // weak key 0101010101010101
        { "\u0001\u001f\u0001\u001f\u0001\u000e\u0001\u000e", DataSaver.PRIVATEKEY }, // semi-weak key 011F011F010E010E
    };

    [Theory]
    [MemberData(nameof(RefusedKeyMaterial))]
    public void Key_material_that_DES_refuses_fails_every_call(string publicKey, string privateKey)
    {
        // Construction must succeed even with refused key material; the error belongs to each
        // later call.
        using var encrypter = new AESEncrypter(publicKey, privateKey);
        // Made with the accepted key, so a failing Decrypt below is due to the key material and
        // not to the text.
        var valid = _encrypter.Encrypt("text");

        Assert.ThrowsAny<CryptographicException>(() => encrypter.Encrypt("text"));
        Assert.ThrowsAny<CryptographicException>(() => encrypter.Decrypt(valid));
    }
}
