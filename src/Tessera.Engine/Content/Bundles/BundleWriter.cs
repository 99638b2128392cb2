using System.Buffers.Binary;
using System.Text;
using Tessera.Engine.Platform;

namespace Tessera.Engine.Content.Bundles;

/// <summary>Collects entries and writes them as a bundle container, with or without the 217-byte head.</summary>
/// <remarks>Output depends only on the entries and their order, so the same sources always give the same bytes.</remarks>
public sealed class BundleWriter
{
    private readonly List<(string Name, BundleEntryType Type, byte[] Payload, string[] Dependencies)> entries = new();

    public int Count => entries.Count;

    /// <summary>Adds an entry; <paramref name="payload"/> is the encoded form (<see cref="BundlePayloads"/>).</summary>
    /// <exception cref="ArgumentException">A name is not plain, or an entry of this name and type was added before.</exception>
    public void Add(string name, BundleEntryType type, byte[] payload, IEnumerable<string>? dependencies = null)
    {
        var why = ContentNames.WhyNotPlain(name);
        if (why is not null)
        {
            throw new ArgumentException($"entry name refused: {why}", nameof(name));
        }
        if (!Enum.IsDefined(type))
        {
            throw new ArgumentException($"unknown entry type {(byte)type}", nameof(type));
        }
        if (Encoding.UTF8.GetByteCount(name) > ushort.MaxValue)
        {
            throw new ArgumentException("entry name is longer than 65535 bytes", nameof(name));
        }
        if (entries.Any(e => e.Name == name && e.Type == type))
        {
            throw new ArgumentException($"an entry \"{name}\" of type {type} was added already", nameof(name));
        }
        var needs = (dependencies ?? []).Distinct(StringComparer.Ordinal).ToArray();
        foreach (var dependency in needs)
        {
            var whyDependency = ContentNames.WhyNotPlain(dependency);
            if (whyDependency is not null)
            {
                throw new ArgumentException($"dependency of \"{name}\" refused: {whyDependency}", nameof(dependencies));
            }
        }
        entries.Add((name, type, payload, needs));
    }

    /// <summary>The container alone (what a plain bundle file holds before its head is put in front).</summary>
    public byte[] ToContainer()
    {
        var dependencies = new List<string>();
        foreach (var entry in entries)
        {
            foreach (var dependency in entry.Dependencies)
            {
                if (!dependencies.Contains(dependency, StringComparer.Ordinal))
                {
                    dependencies.Add(dependency);
                }
            }
        }
        if (dependencies.Count > ushort.MaxValue)
        {
            throw new InvalidOperationException("a bundle can depend on at most 65535 other bundles");
        }
        var table = new MemoryStream();
        foreach (var dependency in dependencies)
        {
            WriteName(table, dependency);
        }
        long dataOffset = 0;
        Span<byte> numbers = stackalloc byte[16];
        foreach (var entry in entries)
        {
            WriteName(table, entry.Name);
            table.WriteByte((byte)entry.Type);
            table.WriteByte(0);
            WriteUInt16(table, entry.Dependencies.Length);
            foreach (var dependency in entry.Dependencies)
            {
                WriteUInt16(table, dependencies.IndexOf(dependency));
            }
            BinaryPrimitives.WriteInt64LittleEndian(numbers, dataOffset);
            BinaryPrimitives.WriteInt64LittleEndian(numbers[8..], entry.Payload.Length);
            table.Write(numbers);
            dataOffset += entry.Payload.Length;
        }
        long total = BundleFormat.HeaderLength + table.Length + dataOffset;
        if (total > Array.MaxLength)
        {
            throw new InvalidOperationException($"a bundle of {total} bytes is too large to write in one piece");
        }
        var container = new byte[total];
        var span = container.AsSpan();
        BundleFormat.Magic.CopyTo(span);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], BundleFormat.CurrentVersion);
        BinaryPrimitives.WriteUInt32LittleEndian(span[8..], (uint)entries.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(span[12..], (uint)dependencies.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], (uint)table.Length);
        BinaryPrimitives.WriteInt64LittleEndian(span[24..], dataOffset);
        table.GetBuffer().AsSpan(0, (int)table.Length).CopyTo(span[BundleFormat.HeaderLength..]);
        int at = BundleFormat.HeaderLength + (int)table.Length;
        foreach (var entry in entries)
        {
            entry.Payload.CopyTo(span[at..]);
            at += entry.Payload.Length;
        }
        return container;
    }

    /// <summary>The whole client file: the written head (<see cref="BundleHead"/>), then the container.</summary>
    public byte[] ToFile()
    {
        var container = ToContainer();
        var file = new byte[BundleFormat.HeadLength + container.Length];
        container.CopyTo(file.AsSpan(BundleFormat.HeadLength));
        BundleHead.Write(container, file);
        return file;
    }

    /// <summary>Writes the whole client file to <paramref name="path"/> atomically (a crash leaves the old file or the new one).</summary>
    public void WriteFile(string path) => AtomicFile.WriteAllBytes(path, ToFile());

    private static void WriteName(Stream stream, string name)
    {
        var bytes = Encoding.UTF8.GetBytes(name);
        WriteUInt16(stream, bytes.Length);
        stream.Write(bytes);
    }

    private static void WriteUInt16(Stream stream, int value)
    {
        Span<byte> two = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(two, checked((ushort)value));
        stream.Write(two);
    }
}
