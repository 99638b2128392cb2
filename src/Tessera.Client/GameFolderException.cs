namespace Tessera.Client;

/// <summary>A game folder that cannot be built: the message names the file or folder and the cause.</summary>
public sealed class GameFolderException : Exception
{
    public GameFolderException(string message, Exception? inner = null) : base(message, inner)
    {
    }
}
