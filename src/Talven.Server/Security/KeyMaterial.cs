using System.Security.Cryptography;

namespace Talven.Server.Security;

/// <summary>
/// Server-only keys: taken from configuration when set, otherwise made once and kept in the data folder
/// (owner-only), so tokens and signed addresses stay valid across restarts without a key in the code base.
/// </summary>
public sealed class KeyMaterial(string dataFolder)
{
    private string KeyFolder => Path.Combine(dataFolder, "keys");

    public RSA Rsa(string name, string configuredPem)
    {
        var rsa = RSA.Create();
        if (!string.IsNullOrWhiteSpace(configuredPem))
        {
            rsa.ImportFromPem(configuredPem);
            return rsa;
        }
        var path = Path.Combine(KeyFolder, name + ".pem");
        if (File.Exists(path))
        {
            rsa.ImportFromPem(File.ReadAllText(path));
            return rsa;
        }
        rsa.KeySize = 2048;
        WriteSecret(path, rsa.ExportPkcs8PrivateKeyPem());
        return rsa;
    }

    public byte[] Symmetric(string name, string configured)
    {
        if (!string.IsNullOrWhiteSpace(configured))
            return System.Text.Encoding.UTF8.GetBytes(configured);
        var path = Path.Combine(KeyFolder, name + ".key");
        if (File.Exists(path))
            return Convert.FromBase64String(File.ReadAllText(path).Trim());
        var key = RandomNumberGenerator.GetBytes(32);
        WriteSecret(path, Convert.ToBase64String(key));
        return key;
    }

    private void WriteSecret(string path, string text)
    {
        Directory.CreateDirectory(KeyFolder);
        var temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options))
        using (var writer = new StreamWriter(stream))
            writer.Write(text);
        File.Move(temp, path, overwrite: true);
    }
}
