using System.Runtime.InteropServices;

namespace Tessera.Engine.Raylib;

/// <summary>rlgl entry points the binding declares with another shape than the library exports.</summary>
internal static partial class RlglNative
{
    /// <summary>Copies a rectangle of the bound read framebuffer into the bound draw framebuffer (nearest sampling).</summary>
    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    public static partial void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);
}
