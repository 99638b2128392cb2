namespace Tessera.Lua.Modules.Protobuf;

internal enum PbInt64Mode { Number, String, HexString }

internal enum PbDefaultMode { Auto, Use, None, Metatable }

/// <summary>The switches set with pb.option, per Lua state.</summary>
internal sealed class PbOptions
{
    public bool EnumAsName = true;
    public PbInt64Mode Int64 = PbInt64Mode.Number;
    public PbDefaultMode Defaults = PbDefaultMode.Auto;
    public bool Hooks;
    public bool EncodeHooks;
    public bool EncodeOrder;
    public bool DecodeDefaultMessage;
    public bool EncodeDefaults;
    public bool DecodeDefaultArray;

    // Not an option scripts set: off, every message goes through the managed decoder (the two are compared in tests).
    internal bool NativeDecode = true;

    /// <summary>Applies one named option; false when the name is not one we know.</summary>
    public bool Set(string name)
    {
        switch (name)
        {
            case "enum_as_name": EnumAsName = true; break;
            case "enum_as_value": EnumAsName = false; break;
            case "int64_as_number": Int64 = PbInt64Mode.Number; break;
            case "int64_as_string": Int64 = PbInt64Mode.String; break;
            case "int64_as_hexstring": Int64 = PbInt64Mode.HexString; break;
            case "auto_default_values": Defaults = PbDefaultMode.Auto; break;
            case "no_default_values": Defaults = PbDefaultMode.None; break;
            case "use_default_values": Defaults = PbDefaultMode.Use; break;
            case "use_default_metatable": Defaults = PbDefaultMode.Metatable; break;
            case "enable_hooks": Hooks = true; break;
            case "disable_hooks": Hooks = false; break;
            case "enable_enchooks": EncodeHooks = true; break;
            case "disable_enchooks": EncodeHooks = false; break;
            case "encode_order": EncodeOrder = true; break;
            case "no_encode_order": EncodeOrder = false; break;
            case "decode_default_message": DecodeDefaultMessage = true; break;
            case "no_decode_default_message": DecodeDefaultMessage = false; break;
            case "encode_default_values": EncodeDefaults = true; break;
            case "no_encode_default_values": EncodeDefaults = false; break;
            case "decode_default_array": DecodeDefaultArray = true; break;
            case "no_decode_default_array": DecodeDefaultArray = false; break;
            default: return false;
        }
        return true;
    }
}
