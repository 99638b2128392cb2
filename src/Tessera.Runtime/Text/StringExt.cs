namespace Tessera.Runtime.Text;

/// <summary>The lower-casing of every resource and package key.</summary>
public static class StringExt
{
    /// <summary>
    /// The same object when the text has no ASCII capital; otherwise the whole text lower-cased.
    /// Keys are lower-cased by invariant rules so that a device language (Turkish dotless i) never changes a file name.
    /// </summary>
    public static string? toLower(string? str)
    {
        if (str is null)
        {
            return null;
        }
        foreach (char c in str)
        {
            if (c is >= 'A' and <= 'Z')
            {
                return str.ToLowerInvariant();
            }
        }
        return str;
    }
}
