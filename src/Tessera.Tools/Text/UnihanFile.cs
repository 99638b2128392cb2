using System.Globalization;
using System.Text;
using ICSharpCode.SharpZipLib.BZip2;

namespace Tessera.Tools.Text;

/// <summary>One Unihan data file ("U+4E00&lt;TAB&gt;kField&lt;TAB&gt;value" lines), plain or BZip2-compressed as Debian ships it.</summary>
internal sealed class UnihanFile
{
    private UnihanFile(string path, string? unicodeVersion, List<UnihanEntry> entries)
    {
        Path = path;
        UnicodeVersion = unicodeVersion;
        Entries = entries;
    }

    /// <summary>The file that was read.</summary>
    public string Path { get; }

    /// <summary>The "Unicode version" of the file's header, when it states one.</summary>
    public string? UnicodeVersion { get; }

    public IReadOnlyList<UnihanEntry> Entries { get; }

    /// <summary>Reads <c>name</c>.txt or <c>name</c>.txt.bz2 from <paramref name="directory"/>, keeping the wanted fields only.</summary>
    /// <exception cref="FileNotFoundException">Neither form of the file exists.</exception>
    /// <exception cref="InvalidDataException">A line is malformed or the compressed stream is damaged; the message names the file and line.</exception>
    public static UnihanFile Read(string directory, string name, IReadOnlySet<string> fields)
    {
        var plain = System.IO.Path.Combine(directory, name + ".txt");
        var compressed = plain + ".bz2";
        string path;
        if (File.Exists(plain))
        {
            path = plain;
        }
        else if (File.Exists(compressed))
        {
            path = compressed;
        }
        else
        {
            throw new FileNotFoundException($"{plain}: no such file (nor {compressed}); the unicode-data package installs it under /usr/share/unicode", plain);
        }

        using var file = File.OpenRead(path);
        try
        {
            // The BZip2 stream reads its head at once, so a damaged file can fail here already.
            using Stream stream = path.EndsWith(".bz2", StringComparison.Ordinal) ? new BZip2InputStream(file) : file;
            using var reader = new StreamReader(stream, new UTF8Encoding(false, throwOnInvalidBytes: true));
            return Parse(path, reader, fields);
        }
        catch (Exception ex) when (ex is DecoderFallbackException or ICSharpCode.SharpZipLib.SharpZipBaseException or EndOfStreamException)
        {
            throw new InvalidDataException($"{path}: cannot be read: {ex.Message}", ex);
        }
    }

    private static UnihanFile Parse(string path, TextReader reader, IReadOnlySet<string> fields)
    {
        const string versionMark = "# Unicode version:";
        string? version = null;
        var entries = new List<UnihanEntry>();
        int lineNumber = 0;
        for (string? line; (line = reader.ReadLine()) is not null;)
        {
            lineNumber++;
            if (line.Length == 0)
            {
                continue;
            }
            if (line[0] == '#')
            {
                if (version is null && line.StartsWith(versionMark, StringComparison.Ordinal))
                {
                    version = line[versionMark.Length..].Trim();
                }
                continue;
            }
            var parts = line.Split('\t');
            if (parts.Length != 3 || !parts[0].StartsWith("U+", StringComparison.Ordinal)
                || !int.TryParse(parts[0].AsSpan(2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int codePoint)
                || codePoint is < 0 or > 0x10FFFF || codePoint is >= 0xD800 and <= 0xDFFF)
            {
                throw new InvalidDataException($"{path}:{lineNumber}: expected \"U+XXXX<TAB>kField<TAB>value\", found \"{Shorten(line)}\"");
            }
            if (fields.Contains(parts[1]))
            {
                entries.Add(new UnihanEntry(codePoint, parts[1], parts[2], lineNumber));
            }
        }
        return new UnihanFile(path, version, entries);
    }

    private static string Shorten(string line) => line.Length <= 60 ? line : line[..60] + "...";
}
