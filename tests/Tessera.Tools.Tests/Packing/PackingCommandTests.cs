using Tessera.Runtime.Update;

namespace Tessera.Tools.Tests.Packing;

public sealed class PackingCommandTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("tessera-packing-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = ToolCommandLine.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void CombinePacksAndRefusesAnOutputHoldingItsInputs()
    {
        string staging = Path.Combine(folder, "staging");
        Directory.CreateDirectory(staging);
        File.WriteAllText(Path.Combine(staging, "a"), "aa");
        var (code, output, _) = Run("combine", staging, Path.Combine(folder, "out"));
        Assert.Equal(0, code);
        string written = Directory.GetFiles(Path.Combine(folder, "out")).Single();
        Assert.Contains(written, output);
        Assert.Equal("a", new ResFileCombo(File.ReadAllBytes(written)).ReadAllFile().Single().name);

        var refused = Run("combine", staging, folder);
        Assert.Equal(1, refused.Code);
        Assert.Contains("delete the inputs", refused.Error);
        Assert.True(File.Exists(Path.Combine(staging, "a")));
    }

    [Fact]
    public void LzmaRoundTripsAndNamesADamagedFile()
    {
        string plain = Path.Combine(folder, "plain"), packed = Path.Combine(folder, "packed"), back = Path.Combine(folder, "back");
        File.WriteAllText(plain, string.Concat(Enumerable.Repeat("tessera ", 1000)));
        Assert.Equal(0, Run("lzma", "compress", plain, packed).Code);
        Assert.Equal(0, Run("lzma", "decompress", packed, back).Code);
        Assert.Equal(File.ReadAllBytes(plain), File.ReadAllBytes(back));

        File.WriteAllBytes(packed, File.ReadAllBytes(packed)[..20]);
        var (code, _, error) = Run("lzma", "decompress", packed, back);
        Assert.Equal(1, code);
        Assert.Contains(packed + ": ", error);
    }
}
