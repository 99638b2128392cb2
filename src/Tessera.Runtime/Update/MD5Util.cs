using System.Security.Cryptography;
using System.Text;
using Tessera.Lua;

namespace Tessera.Runtime.Update;

/// <summary>MD5 hashes as 32 lower-case hexadecimal digits.</summary>
[LuaExport]
public static class MD5Util
{
    public static string Get(byte[]? bytes) => Convert.ToHexStringLower(MD5.HashData(bytes ?? []));

    /// <summary>The MD5 of the text's UTF-8 bytes.</summary>
    public static string Hash(string? text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text ?? "")));
}
