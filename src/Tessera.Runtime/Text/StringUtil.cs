using System.Text;

namespace Tessera.Runtime.Text;

/// <summary>Base64 of UTF-8 text and back, for the scripts. Failures give the empty string.</summary>
public static class StringUtil
{
    public static string ToBase64String(string? str)
    {
        if (str is null)
        {
            return "";
        }
        return Convert.ToBase64String(Encoding.UTF8.GetBytes(str));
    }

    public static string Base64ToCommonString(string? str)
    {
        if (str is null)
        {
            return "";
        }
        try
        {
            return Encoding.UTF8.GetString(Convert.FromBase64String(str));
        }
        catch (FormatException)
        {
            return "";
        }
    }
}
