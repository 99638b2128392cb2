using System.Runtime.InteropServices;

namespace Tessera.Lua.Modules.Ffi;

/// <summary>The head of every cdata userdata; a value cdata keeps its C data right after it.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct CData
{
    public const int HeadSize = 16;
    public const int FlagReference = 1, FlagCType = 2, FlagFinalizer = 4;

    public int TypeId;
    public int Flags;
    public nint Address; // where the C data is: just after this head, or elsewhere for a reference
}
