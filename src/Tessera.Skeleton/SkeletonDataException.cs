namespace Tessera.Skeleton;

/// <summary>A skeleton or atlas file that cannot be used, naming the file and the JSON path (or atlas line) of the fault.</summary>
public sealed class SkeletonDataException : Exception
{
    public SkeletonDataException(string file, string path, string cause, Exception? inner = null)
        : base($"{file}: {path}: {cause}", inner)
    {
        File = file;
        JsonPath = path;
        Cause = cause;
    }

    /// <summary>The file named when it was read.</summary>
    public string File { get; }

    /// <summary>Where in the file: a JSON path such as <c>$.bones[2].parent</c>, or <c>line 4</c> of an atlas.</summary>
    public string JsonPath { get; }

    public string Cause { get; }
}
