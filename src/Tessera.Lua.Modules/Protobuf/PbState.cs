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
}
