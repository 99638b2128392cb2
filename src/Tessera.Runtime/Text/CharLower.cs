namespace Tessera.Runtime.Text;

/// <summary>The invariant lower case of each 16-bit text unit on its own, looked up in a table made once.</summary>
/// <remarks>
/// Outside ASCII the platform's single-character mapping is a call into the globalization library; the filter asks
/// for it once per character of every text it reads, so the whole mapping is taken once instead (128 KiB).
/// </remarks>
internal static class CharLower
{
    private static readonly char[] Table = Build();

    public static char Of(char c) => Table[c];

    private static char[] Build()
    {
        var table = new char[char.MaxValue + 1];
        for (int c = 0; c <= char.MaxValue; c++)
        {
            table[c] = char.ToLowerInvariant((char)c);
        }
        return table;
    }
}
