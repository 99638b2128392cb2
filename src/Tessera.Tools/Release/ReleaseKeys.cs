using System.Security.Cryptography;

namespace Tessera.Tools.Release;

/// <summary>The signing key pair of update releases: a P-256 private key (PKCS#8 PEM, readable by its owner only) and its public half.</summary>
public static class ReleaseKeys
{
    public const string PrivateFileName = "update_key.pem";
    public const string PublicFileName = "update_key.pub.pem";

    /// <summary>Writes a new pair into <paramref name="directory"/>; refuses to replace an existing key. Returns the public key as base64 SubjectPublicKeyInfo.</summary>
    public static string Generate(string directory)
    {
        Directory.CreateDirectory(directory);
        string privatePath = Path.Combine(directory, PrivateFileName);
        string publicPath = Path.Combine(directory, PublicFileName);
        if (File.Exists(privatePath) || File.Exists(publicPath))
        {
            throw new IOException($"{directory} already holds an update key; remove it first to make a new one");
        }
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        using (var writer = new StreamWriter(privatePath, options))
        {
            writer.Write(key.ExportPkcs8PrivateKeyPem());
            writer.Write('\n');
        }
        File.WriteAllText(publicPath, key.ExportSubjectPublicKeyInfoPem() + "\n");
        return Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
    }

    /// <summary>The private key in <paramref name="path"/> (PEM: "PRIVATE KEY" or "EC PRIVATE KEY", P-256).</summary>
    public static ECDsa LoadPrivate(string path)
    {
        string pem;
        try
        {
            pem = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{path}: the key cannot be read ({ex.Message})", ex);
        }
        return Runtime.Update.UpdateSignature.ImportKey(pem, path, "private", static key => key.ExportParameters(includePrivateParameters: true));
    }

    /// <summary>The public half of a key file, private or public.</summary>
    public static ECDsa LoadPublic(string path)
    {
        string pem = File.ReadAllText(path);
        if (pem.Contains("PRIVATE KEY", StringComparison.Ordinal))
        {
            using var key = LoadPrivate(path);
            var pub = ECDsa.Create();
            pub.ImportSubjectPublicKeyInfo(key.ExportSubjectPublicKeyInfo(), out _);
            return pub;
        }
        return Runtime.Update.UpdateSignature.ImportPublicKey(pem, path);
    }
}
