namespace Tessera.Lua.Modules.Protobuf;

/// <summary>What the pb functions of one Lua state share: the loaded types and the options.</summary>
internal sealed class PbState
{
    public readonly PbSchema Schema = new();
    public readonly PbOptions Options = new();
    public int IteratorMakerRef = -2;
}
