using System.Security.Cryptography;
using System.Text;
using Lumora.Engine;

namespace Lumora.Stores;

/// <summary>The cipher of the encrypted save form: AES-256, ECB, PKCS#7, Base64. The key is the
/// <c>saveFileKey</c> setting, read once on first use; it is never logged.</summary>
public static class Cryptography
{
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);
    private static readonly byte[] _keyArray = LoadKey();

    private static byte[] LoadKey()
    {
        var key = AppSettings.Current.saveFileKey;
        if (!AppSettings.IsValidKey(key))
        {
            Log.Error("saveFileKey must be 32 lower-case letters or digits; using the default");
            key = new AppSettings().saveFileKey;
        }
        return Encoding.UTF8.GetBytes(key);
    }

    /// <summary>Text in, one line of standard Base64 out.</summary>
    public static string Encrypt(string text)
    {
        using var aes = Aes.Create();
        aes.Key = _keyArray;
        var cipher = aes.EncryptEcb(Encoding.UTF8.GetBytes(text), PaddingMode.PKCS7);
        return Convert.ToBase64String(cipher);
    }

    /// <summary>Base64 text in, the decrypted text out. Bad Base64, a length that is not whole blocks,
    /// bad padding or bytes that are not UTF-8 throw (FormatException, CryptographicException,
    /// DecoderFallbackException).</summary>
    public static string Decrypt(string base64)
    {
        var cipher = Convert.FromBase64String(base64);
        using var aes = Aes.Create();
        aes.Key = _keyArray;
        var plain = aes.DecryptEcb(cipher, PaddingMode.PKCS7);
        return StrictUtf8.GetString(plain);
    }
}
