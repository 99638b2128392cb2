using System.Text;
using Tessera.Runtime.Core;

namespace Tessera.Runtime.Update;

/// <summary>The combined resource file: (name, data) records back to back, no header, little-endian lengths.</summary>
/// <remarks>
/// A record is a 16-bit unsigned name length, the UTF-8 name, a 32-bit signed data length and the data. One object is
/// either a reader (made over bytes) or a writer (made without). A damaged file reads as no records at all: a length
/// cut off by the end, a negative length, or a name or data field shorter than its length.
/// </remarks>
public sealed class ResFileCombo
{
    public MemoryStream? stream;
    public BinaryWriter? writer;
    public BinaryReader? reader;
    public List<ResFileData> tablist = new();

    /// <summary>A reader over <paramref name="data"/> (not copied), or an empty writer when it is null.</summary>
    public ResFileCombo(byte[]? data)
    {
        if (data is null)
        {
            stream = new MemoryStream();
            writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        }
        else
        {
            stream = new MemoryStream(data, writable: false);
            reader = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
        }
    }

    /// <summary>All records in file order, or an empty list (and an error line) when the file is damaged.</summary>
    public List<ResFileData> ReadAllFile()
    {
        var s = stream ?? throw new InvalidOperationException("the combined file was closed");
        s.Position = 0;
        try
        {
            while (s.Position < s.Length)
            {
                var record = new ResFileData { name = ReadString() };
                record.data = ReadABBytes();
                tablist.Add(record);
            }
        }
        catch (Exception ex) when (ex is EndOfStreamException or InvalidDataException or IOException)
        {
            Debugger.LogError(" fetal error: file format error:" + ex.Message);
            tablist = new List<ResFileData>();
        }
        return tablist;
    }

    public string ReadString()
    {
        int length = ReadShort();
        return Encoding.UTF8.GetString(ReadExactly(length, "name"));
    }

    public byte[] ReadABBytes()
    {
        int length = ReadInt();
        if (length < 0)
        {
            throw new InvalidDataException($"a data length of {length} at byte {Reader.BaseStream.Position - 4}");
        }
        return ReadExactly(length, "data");
    }

    public byte ReadByte() => Reader.ReadByte();

    public ushort ReadShort() => Reader.ReadUInt16();

    public int ReadInt() => Reader.ReadInt32();

    /// <summary>Writes the UTF-8 bytes of <paramref name="v"/> after their 16-bit count.</summary>
    /// <exception cref="ArgumentException">The name needs more than 65535 bytes, which the count cannot hold.</exception>
    public void WriteString(string v)
    {
        var bytes = Encoding.UTF8.GetBytes(v);
        if (bytes.Length > ushort.MaxValue)
        {
            throw new ArgumentException($"a name of {bytes.Length} UTF-8 bytes does not fit a combined file (at most {ushort.MaxValue})", nameof(v));
        }
        Writer.Write((ushort)bytes.Length);
        Writer.Write(bytes);
    }

    public void WriteBytes(byte[] arr)
    {
        Writer.Write(arr.Length);
        Writer.Write(arr);
    }

    public void WriteByte(byte v) => Writer.Write(v);

    public void WriteShort(short v) => Writer.Write(v);

    public void WriteInt(int v) => Writer.Write(v);

    public byte[] ToBytes()
    {
        Flush();
        return stream!.ToArray();
    }

    public void Flush() => writer?.Flush();

    public void Close()
    {
        writer?.Dispose();
        reader?.Dispose();
        stream?.Dispose();
        writer = null;
        reader = null;
        stream = null;
    }

    private BinaryReader Reader => reader ?? throw new InvalidOperationException("this combined file is not a reader");

    private BinaryWriter Writer => writer ?? throw new InvalidOperationException("this combined file is not a writer");

    private byte[] ReadExactly(int length, string field)
    {
        // Checked before reading, so a hostile length never allocates more than the file holds.
        long at = Reader.BaseStream.Position;
        long left = Reader.BaseStream.Length - at;
        if (length > left)
        {
            throw new InvalidDataException($"the {field} at byte {at} holds {left} of its {length} bytes");
        }
        return Reader.ReadBytes(length);
    }
}
