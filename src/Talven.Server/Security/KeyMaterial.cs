using System.Security.Cryptography;

namespace Talven.Server.Security;

/// <summary>
/// Server-only keys: taken from configuration when set, otherwise made once and kept in the key folder
/// (owner-only), so tokens and signed addresses stay valid across restarts without a key in the code base.
/// Instances sharing the folder use the same keys: of two that make a key at once, the first one written wins.
/// </summary>
public sealed class KeyMaterial(string keyFolder)
{
    private string KeyFolder => keyFolder;

    public RSA Rsa(string name, string configuredPem)
    {
        var rsa = RSA.Create();
        if (!string.IsNullOrWhiteSpace(configuredPem))
        {
            rsa.ImportFromPem(configuredPem);
            return rsa;
        }
        var path = Path.Combine(KeyFolder, name + ".pem");
        if (!File.Exists(path))
        {
            using var made = RSA.Create(2048);
            WriteSecret(path, made.ExportPkcs8PrivateKeyPem());
        }
        rsa.ImportFromPem(File.ReadAllText(path));
        return rsa;
    }

    public byte[] Symmetric(string name, string configured)
    {
        if (!string.IsNullOrWhiteSpace(configured))
            return System.Text.Encoding.UTF8.GetBytes(configured);
        var path = Path.Combine(KeyFolder, name + ".key");
        if (!File.Exists(path))
            WriteSecret(path, Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)));
        return Convert.FromBase64String(File.ReadAllText(path).Trim());
    }

    // Never replaces a key already there: another instance may have written it and be signing with it.
    private void WriteSecret(string path, string text)
    {
        Directory.CreateDirectory(KeyFolder);
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options))
        using (var writer = new StreamWriter(stream))
            writer.Write(text);
        try
        {
            File.Move(temp, path, overwrite: false);
        }
        catch (IOException) when (File.Exists(path))
        {
            File.Delete(temp);
        }
    }
}
