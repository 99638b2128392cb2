using System.Globalization;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Tessera.Runtime.Core;

namespace Tessera.Runtime.Update;

/// <summary>Signatures of the update documents: a ".sig" beside each document, two lines.</summary>
/// <remarks>
/// <para>Line 1: <c>tessera-signature v1 name=NAME release=N expires=YYYY-MM-DDTHH:MM:SSZ sha256=HEX</c>; line 2: the base64
/// of the DER ECDSA P-256/SHA-256 signature of line 1's bytes (without its line end), as
/// <c>openssl dgst -sha256 -sign</c> makes it. A check passes only when the key, the document's hash, its name, the
/// release floor and the expiry (on the host's clock) all agree; a refusal names the file and the check.</para>
/// <para>The public key is the build property TesseraUpdatePublicKey (base64 SubjectPublicKeyInfo), which a built-in
/// "Config/update_key" (PEM) overrides; never a file of the update root. A build without a key refuses every document.</para>
/// </remarks>
public sealed class UpdateSignature
{
    /// <summary>The built-in text resource that, when present, holds the public key as PEM.</summary>
    public const string KeyResourceName = "Config/update_key";

    public const string Magic = "tessera-signature";
    public const string SignatureSuffix = ".sig";

    private readonly ECDsa? key;
    private readonly TimeProvider time;

    public UpdateSignature(ECDsa? publicKey, TimeProvider time)
    {
        key = publicKey;
        this.time = time;
    }

    /// <summary>The verifier of this build: the built-in key if present, else the compiled-in one, else none.</summary>
    public static UpdateSignature ForBuild()
    {
        var host = RuntimeHost.Current;
        ECDsa? found = null;
        string? pem = host.BuiltinResources.LoadText(KeyResourceName);
        if (!string.IsNullOrWhiteSpace(pem))
        {
            found = ImportPublicKey(pem, KeyResourceName);
        }
        else if (BuildKey is { Length: > 0 } compiled)
        {
            found = ECDsa.Create();
            found.ImportSubjectPublicKeyInfo(Convert.FromBase64String(compiled), out _);
        }
        return new UpdateSignature(found, host.TimeProvider);
    }

    /// <summary>The base64 SubjectPublicKeyInfo compiled into this build, or empty.</summary>
    public static string BuildKey =>
        typeof(UpdateSignature).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "TesseraUpdatePublicKey")?.Value ?? "";

    public bool HasKey => key is not null;

    /// <summary>Null when <paramref name="signature"/> vouches for <paramref name="document"/> named <paramref name="name"/> at a release of at
    /// least <paramref name="releaseFloor"/>; else why not, beginning with the signature file's name.</summary>
    public string? Verify(string name, ReadOnlySpan<byte> document, ReadOnlySpan<byte> signature, long releaseFloor) =>
        Check(name, document, signature, releaseFloor, out _);

    /// <summary>As <see cref="Verify"/>, also giving the signed line when it could be read.</summary>
    public string? Check(string name, ReadOnlySpan<byte> document, ReadOnlySpan<byte> signature, long releaseFloor, out SignedLine? line)
    {
        line = null;
        string file = name + SignatureSuffix;
        if (key is null)
        {
            return $"{file}: this build has no update key";
        }
        if (signature.IsEmpty)
        {
            return $"{file}: missing or empty";
        }
        if (signature.Length > HttpDownload.SignatureByteLimit)
        {
            return $"{file}: {signature.Length} bytes, over the limit of {HttpDownload.SignatureByteLimit}";
        }
        string text;
        try
        {
            text = new UTF8Encoding(false, true).GetString(signature);
        }
        catch (DecoderFallbackException)
        {
            return $"{file}: not UTF-8 text";
        }
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).TrimEnd('\n').Split('\n');
        if (lines.Length != 2)
        {
            return $"{file}: {lines.Length} lines, expected the signed line and the signature";
        }
        if (SignedLine.Parse(lines[0]) is not { } parsed)
        {
            return $"{file}: the first line is not a \"{Magic} v1\" line";
        }
        byte[] der;
        try
        {
            der = Convert.FromBase64String(lines[1].Trim());
        }
        catch (FormatException)
        {
            return $"{file}: the signature is not base64";
        }
        bool valid;
        try
        {
            valid = key.VerifyData(Encoding.UTF8.GetBytes(lines[0]), der, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
        }
        catch (CryptographicException)
        {
            valid = false;
        }
        if (!valid)
        {
            return $"{file}: not signed by this build's update key";
        }
        line = parsed;
        if (parsed.Name != name)
        {
            return $"{file}: signed for \"{parsed.Name}\", not \"{name}\"";
        }
        string hash = Convert.ToHexStringLower(SHA256.HashData(document));
        if (!string.Equals(parsed.Sha256, hash, StringComparison.OrdinalIgnoreCase))
        {
            return $"{file}: the document's SHA-256 {hash} is not the signed {parsed.Sha256}";
        }
        if (parsed.Release < releaseFloor)
        {
            return $"{file}: release {parsed.Release} is below {releaseFloor}, the newest this client accepted";
        }
        var now = time.GetUtcNow();
        if (parsed.Expires <= now)
        {
            return $"{file}: expired at {SignedLine.FormatTime(parsed.Expires)} (now {SignedLine.FormatTime(now)})";
        }
        return null;
    }

    /// <summary>The ".sig" text for a document: the signed line and its signature by <paramref name="privateKey"/>.</summary>
    public static string Sign(ECDsa privateKey, string name, long release, DateTimeOffset expires, ReadOnlySpan<byte> document)
    {
        var line = new SignedLine(name, release, expires, Convert.ToHexStringLower(SHA256.HashData(document))).ToString();
        var der = privateKey.SignData(Encoding.UTF8.GetBytes(line), HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
        return line + "\n" + Convert.ToBase64String(der) + "\n";
    }

    /// <summary>A P-256 public key from PEM ("PUBLIC KEY"); throws naming <paramref name="source"/> otherwise.</summary>
    public static ECDsa ImportPublicKey(string pem, string source) => ImportKey(pem, source, "public", static _ => { });

    /// <summary>A P-256 key from PEM, checked by <paramref name="check"/> (which throws for a key of the wrong kind).</summary>
    /// <exception cref="InvalidDataException">Not such a key; the message names <paramref name="source"/>.</exception>
    public static ECDsa ImportKey(string pem, string source, string kind, Action<ECDsa> check)
    {
        var imported = ECDsa.Create();
        try
        {
            imported.ImportFromPem(pem);
            check(imported);
        }
        catch (Exception ex) when (ex is ArgumentException or CryptographicException)
        {
            imported.Dispose();
            throw new InvalidDataException($"{source}: not an EC {kind} key in PEM form ({ex.Message})", ex);
        }
        if (imported.KeySize != 256)
        {
            imported.Dispose();
            throw new InvalidDataException($"{source}: a {imported.KeySize}-bit key, expected P-256");
        }
        return imported;
    }

    /// <summary>Line 1 of a ".sig" file.</summary>
    public sealed record SignedLine(string Name, long Release, DateTimeOffset Expires, string Sha256)
    {
        private const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss'Z'";

        public static string FormatTime(DateTimeOffset time) => time.UtcDateTime.ToString(TimeFormat, CultureInfo.InvariantCulture);

        public override string ToString() => $"{Magic} v1 name={Name} release={Release.ToString(CultureInfo.InvariantCulture)} expires={FormatTime(Expires)} sha256={Sha256}";

        public static SignedLine? Parse(string text)
        {
            var parts = text.Split(' ');
            if (parts.Length != 6 || parts[0] != Magic || parts[1] != "v1")
            {
                return null;
            }
            string? Field(int at, string label) => parts[at].StartsWith(label + "=", StringComparison.Ordinal) ? parts[at][(label.Length + 1)..] : null;
            var name = Field(2, "name");
            var release = Field(3, "release");
            var expires = Field(4, "expires");
            var sha = Field(5, "sha256");
            if (string.IsNullOrEmpty(name) || sha is not { Length: 64 } || !sha.All(Uri.IsHexDigit)
                || !long.TryParse(release, NumberStyles.None, CultureInfo.InvariantCulture, out long n)
                || !DateTimeOffset.TryParseExact(expires, TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var at))
            {
                return null;
            }
            return new SignedLine(name, n, at, sha.ToLowerInvariant());
        }
    }
}
