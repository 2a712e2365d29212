using System.Security.Cryptography;
using System.Text;

namespace Casefile.Game.Core.Files;

/// <summary>
/// DES in CBC mode with zero padding, the cipher of the game's local files. The padding zeros stay
/// in the decrypted bytes; the document inside carries its own length.
/// </summary>
public sealed class FileCipher
{
    private readonly byte[] _key;
    private readonly byte[] _iv;

    /// <param name="key">Eight ASCII characters.</param>
    /// <param name="iv">Eight ASCII characters.</param>
    /// <exception cref="ArgumentException">A value is not 8 bytes long in UTF-8.</exception>
    public FileCipher(string key, string iv)
    {
        _key = EightBytes(key, nameof(key));
        _iv = EightBytes(iv, nameof(iv));
    }

    /// <summary>The cipher of the batch file and the error log, from the deployment's settings (defaults when none).</summary>
    public static FileCipher ForLocalFiles(DeploymentSettings? settings)
    {
        settings ??= new DeploymentSettings();
        return new FileCipher(settings.LocalFileCryptoKey, settings.LocalFileCryptoIv);
    }

    /// <summary>The cipher of the encrypted state files.</summary>
    public static FileCipher ForStateFiles(DeploymentSettings? settings)
    {
        settings ??= new DeploymentSettings();
        return new FileCipher(settings.StateFileCryptoKey, settings.StateFileCryptoIv);
    }

    public byte[] Encrypt(byte[] plain)
    {
        ArgumentNullException.ThrowIfNull(plain);
        using var des = Create();
        return des.EncryptCbc(plain, _iv, PaddingMode.Zeros);
    }

    /// <exception cref="CryptographicException">The length is not a whole number of blocks.</exception>
    public byte[] Decrypt(byte[] cipher)
    {
        ArgumentNullException.ThrowIfNull(cipher);
        using var des = Create();
        return des.DecryptCbc(cipher, _iv, PaddingMode.Zeros);
    }

    private DES Create()
    {
        var des = DES.Create();
        des.Key = _key;
        return des;
    }

    private static byte[] EightBytes(string value, string name)
    {
        ArgumentNullException.ThrowIfNull(value, name);
        var bytes = Encoding.UTF8.GetBytes(value);
        if (bytes.Length != 8)
        {
            throw new ArgumentException("The cipher setting must be 8 bytes long.", name);
        }

        return bytes;
    }
}
