namespace Tessera.UI.Packages;

/// <summary>A package source or built package that cannot be used: names the file, the line (0 when unknown) and the cause.</summary>
public sealed class UiPackageException : Exception
{
    public UiPackageException(string file, int line, string cause, Exception? inner = null)
        : base(line > 0 ? $"{file}:{line}: {cause}" : $"{file}: {cause}", inner)
    {
        File = file;
        Line = line;
        Cause = cause;
    }

    public string File { get; }

    public int Line { get; }

    public string Cause { get; }
}
