using System.Security.Cryptography;
using System.Text;

namespace Ostrel.Cryptography;

/// <summary>
/// The save data's cipher: DES in CBC mode with PKCS#7 padding, carried as Base64. The cipher and the name
/// stay as they are because the stored saves were written with them.
/// </summary>
/// <remarks>
/// DES takes exactly 8 key bytes and an 8-byte vector. The key is the first 8 UTF-8 bytes of the first key
/// text and the vector the first 8 UTF-8 bytes of the second; the bytes after the eighth are ignored. A text
/// of fewer than 8 bytes, or a key that DES knows as weak or semi-weak, fails every call with a
/// <see cref="CryptographicException"/> when the call makes its encryptor or decryptor.
/// </remarks>
public sealed class AESEncrypter : IEncrypter, IDisposable
{
    private const int BLOCK_BYTES = 8;

    // The writer puts the byte order mark EF BB BF in front of the text; the reader skips it.
    private static readonly UTF8Encoding _utf8WithMark = new(encoderShouldEmitUTF8Identifier: true);

    private readonly byte[] _publicKey;
    private readonly byte[] _privateKey;
    private readonly DES _desCryptoServiceProvider;

    public AESEncrypter(string publicKey, string privateKey)
    {
        ArgumentNullException.ThrowIfNull(publicKey);
        ArgumentNullException.ThrowIfNull(privateKey);
        _publicKey = Encoding.UTF8.GetBytes(publicKey);
        _privateKey = Encoding.UTF8.GetBytes(privateKey);
        _desCryptoServiceProvider = DES.Create();
        _desCryptoServiceProvider.Mode = CipherMode.CBC;
        _desCryptoServiceProvider.Padding = PaddingMode.PKCS7;
    }

    public string Encrypt(string origin)
    {
        ArgumentNullException.ThrowIfNull(origin);
        using var buffer = new MemoryStream();
        // Disposed in reverse order: the writer, then the cipher stream (which enciphers the padded last
        // block), then the encryptor; the buffer stays open to be read.
        using (var encryptor = _desCryptoServiceProvider.CreateEncryptor(Key, Vector))
        using (var cipher = new CryptoStream(buffer, encryptor, CryptoStreamMode.Write, leaveOpen: true))
        using (var writer = new StreamWriter(cipher, _utf8WithMark))
        {
            writer.Write(origin);
        }
        return Convert.ToBase64String(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    public string Decrypt(string encrypted)
    {
        ArgumentNullException.ThrowIfNull(encrypted);
        // Decoded before any cipher object exists, so text that is not Base64 fails as a format error.
        var bytes = Convert.FromBase64String(encrypted);
        if (bytes.Length == 0)
        {
            // Every encipherment holds at least one padded block; the library would return "" for none.
            throw new CryptographicException("The enciphered text holds no block.");
        }
        using var source = new MemoryStream(bytes, writable: false);
        using var decryptor = _desCryptoServiceProvider.CreateDecryptor(Key, Vector);
        using var cipher = new CryptoStream(source, decryptor, CryptoStreamMode.Read);
        using var reader = new StreamReader(cipher, _utf8WithMark, detectEncodingFromByteOrderMarks: false);
        return reader.ReadToEnd();
    }

    public void Dispose() => _desCryptoServiceProvider.Dispose();

    private static byte[] FirstBlock(byte[] bytes, string what) => bytes.Length >= BLOCK_BYTES
        ? bytes[..BLOCK_BYTES]
        : throw new CryptographicException($"The DES {what} text gives {bytes.Length} UTF-8 bytes; it needs at least {BLOCK_BYTES}.");

    private byte[] Key => FirstBlock(_publicKey, "key");

    private byte[] Vector => FirstBlock(_privateKey, "vector");
}
