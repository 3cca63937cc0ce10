using System.Security.Cryptography;
using System.Text;
using Org.BouncyCastle.Crypto;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Modes;
using Org.BouncyCastle.Crypto.Paddings;
using Org.BouncyCastle.Crypto.Parameters;

namespace Clobbix.Platform;

/// <summary>
/// Rijndael with a 256-bit block and key, CBC, PKCS #7 padding; key and IV are the first and second 32 bytes
/// of PBKDF2-HMAC-SHA1 (1000 iterations) over the UTF-8 password and salt. .NET's own Aes refuses a
/// 256-bit block, hence BouncyCastle. About 20 MB/s: keep large inputs off the game thread.
/// </summary>
public static class Rijndael256
{
    public const int Iterations = 1000;
    public const int MinSaltBytes = 8;

    public static byte[] Encrypt(byte[] plain, string password, string salt) => Run(true, plain, password, salt);

    /// <summary>
    /// Throws <see cref="CryptographicException"/> when the input does not decipher (wrong password or salt, or
    /// not enciphered at all). About 1 in 256 wrong keys still passes the padding check: callers must check
    /// what comes out.
    /// </summary>
    public static byte[] Decrypt(byte[] cipher, string password, string salt) => Run(false, cipher, password, salt);

    private static byte[] Run(bool encrypt, byte[] input, string password, string salt)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(password);
        ArgumentNullException.ThrowIfNull(salt);
        byte[] saltBytes = Encoding.UTF8.GetBytes(salt);
        if (saltBytes.Length < MinSaltBytes) throw new CryptographicException($"the salt must be at least {MinSaltBytes} bytes long");
        byte[] stream = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), saltBytes, Iterations, HashAlgorithmName.SHA1, 64);
        var key = new KeyParameter(stream, 0, 32);
        var parameters = new ParametersWithIV(key, stream, 32, 32);
        var cipher = new PaddedBufferedBlockCipher(new CbcBlockCipher(new RijndaelEngine(256)), new Pkcs7Padding());
        cipher.Init(encrypt, parameters);
        try
        {
            return cipher.DoFinal(input);
        }
        catch (InvalidCipherTextException ex)
        {
            throw new CryptographicException($"the data does not decipher ({ex.Message})", ex);
        }
        catch (DataLengthException ex)
        {
            throw new CryptographicException($"the data does not decipher ({ex.Message})", ex);
        }
    }
}
