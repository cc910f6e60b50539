using System.Security.Cryptography;
using System.Text;

namespace Game.Tests.Persistence;

/// <summary>
/// Deciphers stored text with the shipped key and vector through the one-shot DES call, not through the
/// streams of the code under test.
/// </summary>
internal static class ShippedCipher
{
    public static readonly byte[] Key = Encoding.ASCII.GetBytes("pRowkHTx");
    public static readonly byte[] Vector = Encoding.ASCII.GetBytes("731862bb");
    public static readonly byte[] ByteOrderMark = [0xEF, 0xBB, 0xBF];

    public static byte[] Decipher(string stored)
    {
        using var des = DES.Create();
        des.Key = Key;
        return des.DecryptCbc(Convert.FromBase64String(stored), Vector, PaddingMode.PKCS7);
    }

    /// <summary>The plaintext bytes a stored text must hold for <paramref name="text"/>.</summary>
    public static byte[] PlainBytes(string text) => [.. ByteOrderMark, .. Encoding.UTF8.GetBytes(text)];
}
