using System.Globalization;

namespace Tessera.Runtime.Update.Windows;

/// <summary>Sizes and percentages as the update windows show them, in the invariant culture.</summary>
public static class UpdateSizeText
{
    private const double MB = 1048576;
    private const double KB = 1024;

    /// <summary>Above 1048576 bytes: megabytes to two decimals ("1.5MB"); otherwise whole kilobytes ("1024KB", "0KB").
    /// Halves go to the even neighbour; the number is printed in its shortest form.</summary>
    public static string Format(double bytes)
    {
        if (!double.IsFinite(bytes) || bytes < 0)
        {
            bytes = 0;
        }
        return bytes > MB
            ? Math.Round(bytes / MB, 2, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture) + "MB"
            : Math.Round(bytes / KB, 0, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture) + "KB";
    }

    /// <summary>done / total × 100 in single precision; a total of 0 has nothing left to fetch, so it is 100.</summary>
    public static float Percent(ulong done, ulong total) => total == 0 ? 100f : (float)done / total * 100f;

    /// <summary>"進度 N%" with N the next whole number at or above the percentage.</summary>
    public static string Progress(float percent) =>
        string.Format(CultureInfo.InvariantCulture, CSLanuageText.downloadProgressText, ((int)MathF.Ceiling(percent)).ToString(CultureInfo.InvariantCulture) + "%");
}
