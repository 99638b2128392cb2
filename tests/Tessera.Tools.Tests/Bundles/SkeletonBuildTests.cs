using Tessera.Engine.Content.Bundles;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Graphics;
using Tessera.Skeleton;

namespace Tessera.Tools.Tests.Bundles;

/// <summary>"skeleton" objects of a manifest: the package entry and its atlas pages, the same bytes every time, a bad
/// source refused naming its file and JSON path, and an extracted bundle building again.</summary>
public sealed class SkeletonBuildTests : IDisposable
{
    private const string Json = """
        { "bones": [ { "name": "root" } ], "slots": [ { "name": "body", "bone": "root", "attachment": "body" } ],
          "skins": { "default": { "body": { "body": {} } } } }
        """;

    private readonly string dir = Directory.CreateTempSubdirectory("tessera-skeleton-").FullName;

    public SkeletonBuildTests()
    {
        File.WriteAllBytes(Path.Combine(dir, "hero.png"), ImageCodec.EncodePng(new ImageData(8, 8, new byte[8 * 8 * 4])));
        File.WriteAllText(Path.Combine(dir, "hero.atlas.txt"), "page hero.png 8 8\nregion body 0 0 8 8\n");
        File.WriteAllText(Path.Combine(dir, "hero.bundle.json"), """
            { "objects": [ { "name": "card_hero", "type": "skeleton", "source": "hero.json", "atlas": "hero.atlas.txt" } ] }
            """);
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private int Build(string json, out string output, string target = "a.aab")
    {
        File.WriteAllText(Path.Combine(dir, "hero.json"), json);
        var writer = new StringWriter();
        int code = ToolCommandLine.Run(["bundle", "build", Path.Combine(dir, "hero.bundle.json"), Path.Combine(dir, target)], writer, writer);
        output = writer.ToString();
        return code;
    }

    [Fact]
    public void A_skeleton_builds_into_its_package_and_page_the_same_bytes_every_time_and_again_from_its_extract()
    {
        Assert.Equal(0, Build(Json, out _));
        Assert.Equal(0, Build(Json, out _, "b.aab"));
        var bytes = File.ReadAllBytes(Path.Combine(dir, "a.aab"));
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(dir, "b.aab")));

        var bundle = new BundleManager().LoadFromFile(Path.Combine(dir, "a.aab"), BundleFormat.HeadLength);
        Assert.Equal([("card_hero", BundleEntryType.SkeletonData), ("hero.png", BundleEntryType.Texture)], bundle.Entries.Select(e => (e.Name, e.Type)));
        var data = SkeletonPackage.Read("card_hero", bundle.LoadAsset<TextData>("card_hero")!.Bytes);
        Assert.Equal("body", data.Slots[0].Name);

        var writer = new StringWriter();
        var extracted = Path.Combine(dir, "extracted");
        Assert.Equal(0, ToolCommandLine.Run(["bundle", "extract", Path.Combine(dir, "a.aab"), extracted], writer, writer));
        Assert.Equal(0, ToolCommandLine.Run(["bundle", "build", extracted, Path.Combine(dir, "again.aab")], writer, writer));
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(dir, "again.aab")));
    }

    [Theory]
    [InlineData("""{ "bones": [ { "name": "root" } ], "slots": [ { "name": "body", "bone": "torso" } ] }""", "$.slots[0].bone: unknown bone 'torso'")]
    [InlineData("""{ "bones": [ { "name": "root" } ], "skins": { "default": { "body": {} } } }""", "$.skins.default.body: unknown slot 'body'")]
    [InlineData("""{ "bones": [ """, "not JSON")]
    public void A_bad_skeleton_fails_the_build_naming_its_file_and_path(string json, string cause)
    {
        Assert.NotEqual(0, Build(json, out var output));

        Assert.Contains("hero.json", output);
        Assert.Contains(cause, output);
        Assert.False(File.Exists(Path.Combine(dir, "a.aab")));
    }
}
