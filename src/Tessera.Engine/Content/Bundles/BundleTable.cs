using System.Buffers.Binary;
using System.Text;

namespace Tessera.Engine.Content.Bundles;

/// <summary>A container's header and table of contents, checked against the container's length.</summary>
internal sealed class BundleTable
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private BundleTable(ushort version, IReadOnlyList<string> dependencies, IReadOnlyList<BundleEntryInfo> entries, long dataStart)
    {
        Version = version;
        Dependencies = dependencies;
        Entries = entries;
        DataStart = dataStart;
    }

    public ushort Version { get; }

    public IReadOnlyList<string> Dependencies { get; }

    public IReadOnlyList<BundleEntryInfo> Entries { get; }

    /// <summary>Where the data section starts in the container.</summary>
    public long DataStart { get; }

    /// <summary>Reads and checks the header and the table; reads nothing of the entries themselves.</summary>
    public static BundleTable Read(BundleSource source, string path)
    {
        long length = source.Length;
        if (length < BundleFormat.HeaderLength)
        {
            throw new BundleFormatException(path, $"truncated: the container has {length} bytes, fewer than its {BundleFormat.HeaderLength}-byte header");
        }
        Span<byte> header = stackalloc byte[BundleFormat.HeaderLength];
        source.Read(0, header);
        if (!header[..4].SequenceEqual(BundleFormat.Magic))
        {
            throw new BundleFormatException(path, $"not a bundle container: it starts with {Convert.ToHexString(header[..4])}, not {Convert.ToHexString(BundleFormat.Magic)} (is the head missing or of another length?)");
        }
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(header[4..]);
        if (version != BundleFormat.CurrentVersion)
        {
            throw new BundleFormatException(path, $"container version {version} is not supported (this reader reads version {BundleFormat.CurrentVersion})");
        }
        uint entryCount = BinaryPrimitives.ReadUInt32LittleEndian(header[8..]);
        uint dependencyCount = BinaryPrimitives.ReadUInt32LittleEndian(header[12..]);
        uint tableLength = BinaryPrimitives.ReadUInt32LittleEndian(header[16..]);
        ulong dataLength = BinaryPrimitives.ReadUInt64LittleEndian(header[24..]);
        long available = length - BundleFormat.HeaderLength;
        if (tableLength > available)
        {
            throw new BundleFormatException(path, $"truncated: the table of contents needs {tableLength} bytes but only {available} follow the header");
        }
        long dataStart = BundleFormat.HeaderLength + tableLength;
        if (dataLength != (ulong)(length - dataStart))
        {
            throw new BundleFormatException(path, dataLength > (ulong)(length - dataStart)
                ? $"truncated: the data section should have {dataLength} bytes but the file holds {length - dataStart}"
                : $"the data section should have {dataLength} bytes but {length - dataStart} follow the table (trailing bytes)");
        }
        // Each entry takes at least 22 bytes and each dependency 3, so absurd counts fail before anything is allocated for them.
        if (entryCount > tableLength / 22 + 1 || dependencyCount > tableLength / 3 + 1)
        {
            throw new BundleFormatException(path, $"the table of contents of {tableLength} bytes cannot hold {entryCount} entries and {dependencyCount} dependencies");
        }
        var table = new byte[tableLength];
        source.Read(BundleFormat.HeaderLength, table);
        var reader = new TableReader(table, path);
        var dependencies = new string[dependencyCount];
        for (int i = 0; i < dependencies.Length; i++)
        {
            dependencies[i] = reader.Name("dependency " + i);
        }
        var entries = new BundleEntryInfo[entryCount];
        var seen = new HashSet<(string, BundleEntryType)>();
        for (int i = 0; i < entries.Length; i++)
        {
            string name = reader.Name("entry " + i);
            byte type = reader.Byte();
            if (type is 0 or > (byte)BundleEntryType.VideoClip)
            {
                throw new BundleFormatException(path, $"entry \"{name}\" has the unknown type {type}");
            }
            reader.Byte(); // flags, none defined yet
            int count = reader.UInt16();
            var needs = new string[count];
            for (int d = 0; d < count; d++)
            {
                int index = reader.UInt16();
                if (index >= dependencies.Length)
                {
                    throw new BundleFormatException(path, $"entry \"{name}\" names dependency {index} of {dependencies.Length}");
                }
                needs[d] = dependencies[index];
            }
            ulong offset = reader.UInt64();
            ulong size = reader.UInt64();
            if (offset > dataLength || size > dataLength - offset)
            {
                throw new BundleFormatException(path, $"entry \"{name}\" points outside the file: {size} bytes at data offset {offset}, but the data section has {dataLength}");
            }
            if (!seen.Add((name, (BundleEntryType)type)))
            {
                throw new BundleFormatException(path, $"entry \"{name}\" of type {(BundleEntryType)type} is listed twice");
            }
            entries[i] = new BundleEntryInfo(i, name, (BundleEntryType)type, (long)offset, (long)size, needs);
        }
        if (!reader.AtEnd)
        {
            throw new BundleFormatException(path, $"the table of contents has {reader.Remaining} bytes after its last entry");
        }
        return new BundleTable(version, dependencies, entries, dataStart);
    }

    private ref struct TableReader
    {
        private readonly ReadOnlySpan<byte> table;
        private readonly string path;
        private int position;

        public TableReader(ReadOnlySpan<byte> table, string path)
        {
            this.table = table;
            this.path = path;
            position = 0;
        }

        public readonly bool AtEnd => position == table.Length;

        public readonly int Remaining => table.Length - position;

        public byte Byte() => Take(1)[0];

        public ushort UInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

        public ulong UInt64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

        public string Name(string what)
        {
            int length = UInt16();
            string name;
            try
            {
                name = StrictUtf8.GetString(Take(length));
            }
            catch (DecoderFallbackException)
            {
                throw new BundleFormatException(path, $"the name of {what} is not valid UTF-8");
            }
            var why = ContentNames.WhyNotPlain(name);
            if (why is not null)
            {
                throw new BundleFormatException(path, $"the name of {what} is refused: {why}");
            }
            return name;
        }

        private ReadOnlySpan<byte> Take(int count)
        {
            if (count > table.Length - position)
            {
                throw new BundleFormatException(path, $"truncated table of contents: {count} bytes needed at table byte {position} of {table.Length}");
            }
            var span = table.Slice(position, count);
            position += count;
            return span;
        }
    }
}
