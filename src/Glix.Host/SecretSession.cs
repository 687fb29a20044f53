using System.Numerics;
using System.Security.Cryptography;

namespace Glix.Host;

/// <summary>
/// The secret service's encrypted session, "dh-ietf1024-sha256-aes128-cbc-pkcs7": a Diffie-Hellman exchange
/// in the 1024-bit MODP group of RFC 2409 (second Oakley group, generator 2), the shared value padded to the
/// prime's 128 bytes and stretched by HKDF-SHA256 (no salt, no info) to an AES-128 key; each secret then
/// crosses the bus AES-CBC encrypted with PKCS#7 padding under a fresh IV, which travels as the secret's
/// parameters. So no other client on the bus reads a password in passing.
/// </summary>
public sealed class SecretSession
{
    public const string Algorithm = "dh-ietf1024-sha256-aes128-cbc-pkcs7";

    private const int PrimeBytes = 128;
    private const int IvBytes = 16;

    private static readonly BigInteger s_prime = BigInteger.Parse(
        "00FFFFFFFFFFFFFFFFC90FDAA22168C234C4C6628B80DC1CD129024E088A67CC74020BBEA63B139B22514A08798E3404DDEF9519B3CD"
        + "3A431B302B0A6DF25F14374FE1356D6D51C245E485B576625E7EC6F44C42E9A637ED6B0BFF5CB6F406B7EDEE386BFB5A899FA5AE9F2411"
        + "7C4B1FE649286651ECE65381FFFFFFFFFFFFFFFF",
        System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture);

    private readonly BigInteger _private;
    private byte[]? _key;

    public SecretSession()
    {
        byte[] random = RandomNumberGenerator.GetBytes(PrimeBytes);
        // In [2, p - 2]: a private exponent of the group's full size.
        _private = new BigInteger(random, isUnsigned: true, isBigEndian: true) % (s_prime - 3) + 2;
        PublicKey = BigInteger.ModPow(2, _private, s_prime).ToByteArray(isUnsigned: true, isBigEndian: true);
    }

    /// <summary>What OpenSession sends: this side's public value, unsigned and big-endian.</summary>
    public byte[] PublicKey { get; }

    /// <summary>Takes the service's public value from OpenSession's answer and derives the key.</summary>
    public void Complete(byte[] servicePublic)
    {
        var theirs = new BigInteger(servicePublic, isUnsigned: true, isBigEndian: true);
        if (theirs <= 1 || theirs >= s_prime - 1)
            throw new IOException("the secret service sent no usable public value");
        byte[] shared = BigInteger.ModPow(theirs, _private, s_prime).ToByteArray(isUnsigned: true, isBigEndian: true);
        byte[] padded = new byte[PrimeBytes];
        shared.CopyTo(padded, PrimeBytes - shared.Length);
        _key = HKDF.DeriveKey(HashAlgorithmName.SHA256, padded, 16, salt: [], info: []);
        CryptographicOperations.ZeroMemory(padded);
        CryptographicOperations.ZeroMemory(shared);
    }

    /// <summary>The secret sealed for the bus, and the IV that goes with it as its parameters.</summary>
    public (byte[] Parameters, byte[] Value) Seal(byte[] secret)
    {
        byte[] iv = RandomNumberGenerator.GetBytes(IvBytes);
        using var aes = Aes.Create();
        aes.Key = Key;
        return (iv, aes.EncryptCbc(secret, iv, PaddingMode.PKCS7));
    }

    public byte[] Open(byte[] parameters, byte[] value)
    {
        if (parameters.Length != IvBytes)
            throw new IOException("the secret service sent a secret without its IV");
        using var aes = Aes.Create();
        aes.Key = Key;
        try
        {
            return aes.DecryptCbc(value, parameters, PaddingMode.PKCS7);
        }
        catch (CryptographicException e)
        {
            throw new IOException("the secret service sent a secret that does not open", e);
        }
    }

    private byte[] Key => _key ?? throw new InvalidOperationException("the session is not complete");
}
