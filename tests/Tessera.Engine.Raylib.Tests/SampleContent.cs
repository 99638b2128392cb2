namespace Tessera.Engine.Raylib.Tests;

/// <summary>Finds files of content/sample from the test's output folder.</summary>
internal static class SampleContent
{
    public static string Path(params string[] parts)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = System.IO.Path.Combine([dir.FullName, "content", "sample", .. parts]);
            if (File.Exists(candidate) || Directory.Exists(candidate))
            {
                return candidate;
            }
        }
        throw new FileNotFoundException($"content/sample/{string.Join('/', parts)} was not found above {AppContext.BaseDirectory}; run scripts/sample-fonts.sh (test.sh does).");
    }
}
