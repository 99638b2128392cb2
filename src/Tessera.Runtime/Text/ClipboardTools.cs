using Tessera.Runtime.Core;

namespace Tessera.Runtime.Text;

/// <summary>The scripts' access to the system clipboard text.</summary>
public static class ClipboardTools
{
    public static void SetText(string? text)
    {
        if (RuntimeHost.IsAttached)
        {
            RuntimeHost.Current.Clipboard.SetText(text ?? "");
        }
    }

    public static string GetText() => RuntimeHost.IsAttached ? RuntimeHost.Current.Clipboard.GetText() : "";
}
