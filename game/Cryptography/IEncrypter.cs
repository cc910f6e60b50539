namespace Ostrel.Cryptography;

/// <summary>Turns text into a form that cannot be read or edited as it is, and back.</summary>
public interface IEncrypter
{
    /// <summary>Enciphers <paramref name="origin"/>; the result is Base64 text.</summary>
    string Encrypt(string origin);

    /// <summary>The inverse of <see cref="Encrypt"/>.</summary>
    /// <exception cref="FormatException">The text is not Base64.</exception>
    /// <exception cref="System.Security.Cryptography.CryptographicException">
    /// The bytes are not whole blocks or their padding is wrong (another key, or damaged text).
    /// </exception>
    string Decrypt(string encrypted);
}
