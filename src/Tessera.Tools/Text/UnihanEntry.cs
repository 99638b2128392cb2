namespace Tessera.Tools.Text;

/// <summary>One field of one character in a Unihan file, with the line it came from for error messages.</summary>
internal readonly record struct UnihanEntry(int CodePoint, string Field, string Value, int Line);
