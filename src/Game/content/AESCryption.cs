using System.Security.Cryptography;
using System.Text;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>Opens the inner bundle of an enciphered bundle with the AESConfig password and salt.</summary>
public static class AESCryption
{
    /// <summary>
    /// Rijndael-256 CBC with PKCS #7, key and IV from PBKDF2-HMAC-SHA1 (1000 iterations). Throws
    /// <see cref="CryptographicException"/> when the settings are missing or the bytes do not decipher.
    /// </summary>
    public static byte[] Decryption(byte[] data)
    {
        var config = AESConfig.Load();
        if (Encoding.UTF8.GetByteCount(config.salt) < Rijndael256.MinSaltBytes)
            throw new CryptographicException($"AESConfig has no usable salt (at least {Rijndael256.MinSaltBytes} bytes): set CLOBBIX_BUNDLE_PASSWORD and CLOBBIX_BUNDLE_SALT to the values the bundle was published with");
        return Rijndael256.Decrypt(data, config.password, config.salt);
    }
}
