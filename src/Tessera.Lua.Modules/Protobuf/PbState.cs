namespace Tessera.Lua.Modules.Protobuf;

/// <summary>What the pb functions of one Lua state share: the loaded types and the options.</summary>
internal sealed class PbState
{
    /// <summary>The current type database; pb.state swaps it, "protoc" loads into whichever is current.</summary>
    public PbSchema Schema = new();

    /// <summary>Registry reference of the pb.State object that wraps <see cref="Schema"/>, once one was handed out.</summary>
    public int SchemaObjectRef = -2;

    public readonly PbOptions Options = new();
    public int IteratorMakerRef = -2;

    /// <summary>Messages decoded whole by the native decoder, for diagnostics.</summary>
    public long NativeDecodes;

    // The types pb.decode was last asked for, by the bytes of the name it was given, so a decode of a type asked
    // for before makes no managed string.
    private readonly (byte[] Name, PbType Type, PbSchema Schema, int Version)?[] recentTypes = new (byte[], PbType, PbSchema, int)?[8];
    private int nextRecent;

    /// <summary>The type of that name in the current schema, as <see cref="PbSchema.Require"/> finds it.</summary>
    public PbType RequireType(ReadOnlySpan<byte> name, string function)
    {
        foreach (var entry in recentTypes)
        {
            if (entry is { } e && e.Schema == Schema && e.Version == Schema.Version && name.SequenceEqual(e.Name))
            {
                return e.Type;
            }
        }
        PbType type = Schema.Require(System.Text.Encoding.UTF8.GetString(name), function);
        recentTypes[nextRecent] = (name.ToArray(), type, Schema, Schema.Version);
        nextRecent = (nextRecent + 1) % recentTypes.Length;
        return type;
    }
}
