using RL = Raylib_cs;

namespace Tessera.UI.Raylib;

/// <summary>Asks the GPU behind the raylib window which compressed texture formats it takes, by making a tiny texture of the format.</summary>
public static unsafe class RaylibTextureSupport
{
    /// <summary>Whether the GPU takes ASTC textures (the LDR profile, which holds the 5x5 RGBA blocks); false before the window is open.</summary>
    /// <remarks>Each call makes and frees one tiny texture; callers ask once and keep the answer.</remarks>
    public static bool SupportsAstc()
    {
        if (!RL.Raylib.IsWindowReady())
        {
            return false;
        }
        // One 4x4 block of 16 bytes; raylib refuses the upload (id 0) when the GPU lacks the ASTC extension.
        byte* block = stackalloc byte[16];
        new Span<byte>(block, 16).Fill(0xFF);
        uint id = RL.Rlgl.LoadTexture(block, 4, 4, RL.PixelFormat.CompressedAstc4X4Rgba, 1);
        if (id != 0)
        {
            RL.Rlgl.UnloadTexture(id);
        }
        return id != 0;
    }
}
