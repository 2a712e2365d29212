using System.Security.Cryptography;
using System.Text;

namespace Casefile.Server.Hosting;

/// <summary>
/// The key session tokens are derived with: from the setting when given, else from "session.key" in
/// the data folder, made once with random bytes and readable by its owner only.
/// </summary>
public static class SessionKeys
{
    public const string FileName = "session.key";

    public static byte[] Load(ServerOptions options)
    {
        if (options.SessionKey is { } secret)
        {
            return SHA256.HashData(Encoding.UTF8.GetBytes(secret));
        }

        var path = Path.Combine(options.DataDir, FileName);
        if (!File.Exists(path))
        {
            // Written aside and moved in without overwriting, so two processes starting at once on one
            // folder end up with the same key.
            var aside = path + "." + Guid.NewGuid().ToString("N");
            var options600 = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows())
            {
                options600.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }

            using (var file = new FileStream(aside, options600))
            {
                file.Write(Encoding.ASCII.GetBytes(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32))));
            }

            try
            {
                File.Move(aside, path, overwrite: false);
            }
            catch (IOException) when (File.Exists(path))
            {
                File.Delete(aside);
            }
        }

        var text = File.ReadAllText(path).Trim();
        return text.Length >= 32 ? SHA256.HashData(Encoding.UTF8.GetBytes(text)) : throw new InvalidDataException(path + " holds no session key");
    }
}
