using System.Security.Cryptography;
using System.Xml.Linq;
using Microsoft.AspNetCore.DataProtection.XmlEncryption;
using Microsoft.Extensions.DependencyInjection;

namespace Funfair.Backend.Studio;

/// <summary>
/// The secret the console's signing keys are sealed with before they are stored (AES-GCM), drawn
/// from the account setting: whoever can read the database or the keys folder but not the backend's
/// settings cannot sign a session cookie. A new password hash makes new keys (sessions end).
/// </summary>
internal sealed class KeySealSecret(string accountHash)
{
    public byte[] Key { get; } = HKDF.DeriveKey(HashAlgorithmName.SHA256, System.Text.Encoding.UTF8.GetBytes(accountHash), 32,
        info: "funfair console signing keys"u8.ToArray());
}

internal sealed class SealedKeys(KeySealSecret secret) : IXmlEncryptor
{
    public EncryptedXmlInfo Encrypt(XElement plaintextElement)
    {
        var plain = System.Text.Encoding.UTF8.GetBytes(plaintextElement.ToString(SaveOptions.DisableFormatting));
        var nonce = RandomNumberGenerator.GetBytes(12);
        var tag = new byte[16];
        var sealedBytes = new byte[plain.Length];
        using (var aes = new AesGcm(secret.Key, tag.Length)) aes.Encrypt(nonce, plain, sealedBytes, tag);
        CryptographicOperations.ZeroMemory(plain);
        return new EncryptedXmlInfo(new XElement("sealed", Convert.ToBase64String([.. nonce, .. tag, .. sealedBytes])), typeof(SealedKeysOpener));
    }
}

/// <summary>Opens what <see cref="SealedKeys"/> sealed; made by the data-protection system by type name.</summary>
internal sealed class SealedKeysOpener(IServiceProvider services) : IXmlDecryptor
{
    public XElement Decrypt(XElement encryptedElement)
    {
        var secret = services.GetRequiredService<KeySealSecret>();
        var all = Convert.FromBase64String(encryptedElement.Value);
        if (all.Length < 28) throw new CryptographicException("a sealed console key is too short");
        var plain = new byte[all.Length - 28];
        using (var aes = new AesGcm(secret.Key, 16)) aes.Decrypt(all.AsSpan(0, 12), all.AsSpan(28), all.AsSpan(12, 16), plain);
        return XElement.Parse(System.Text.Encoding.UTF8.GetString(plain));
    }
}
