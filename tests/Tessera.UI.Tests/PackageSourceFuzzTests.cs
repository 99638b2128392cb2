using FsCheck;
using FsCheck.Fluent;
using Tessera.UI.Authoring;
using Tessera.UI.Packages;

namespace Tessera.UI.Tests;

/// <summary>Mutated package sources fed to the parser and compiler: each ends in built packages or in errors that name the
/// source file, never in any other exception.</summary>
public sealed class PackageSourceFuzzTests
{
    private const string Valid = """
        <package name="Fuzz">
          <strings lang="en"><string key="title">Hello</string></strings>
          <component name="Row" width="200" height="40">
            <controller name="state" pages="off,on" selected="1"/>
            <graph name="bg" width="200" height="40" fill="#334455" visible-on="state:on"/>
            <text name="label" width="200" height="40" font-size="20" text="Hello" relations="size"/>
          </component>
          <component name="Panel" width="400" height="300">
            <object name="first" src="Row" x="0" y="0"/>
            <object name="second" src="Row" x="0" y="50"/>
            <list name="items" width="400" height="200" y="100" item="Row"/>
          </component>
        </package>
        """;

    private static readonly string[] Pieces = ["<", ">", "/>", "\"", "=", "Row", "Panel", "pkg://Fuzz/Row", "-1", "999999999", "NaN", "<object name=\"x\" src=\"Panel\"/>", "</component>", "&amp;", "\u0000", "é", "<group name=\"g\">"];

    [Fact]
    public void MutatedSourcesBuildOrFailWithALocatedError()
    {
        var errors = new List<UiPackageException>();
        var valid = UiPackageCompiler.Compile([UiPackageSourceParser.Parse(Valid, "/fuzz/Fuzz.xml")], errors);
        Assert.Equal("", string.Join("\n", errors.Select(e => e.Message)));
        Assert.Single(valid);
        var edit = Gen.OneOf(
            from at in Gen.Choose(0, Valid.Length - 1) select (Kind: 0, At: at, Piece: 0),
            from at in Gen.Choose(0, Valid.Length) from piece in Gen.Choose(0, Pieces.Length - 1) select (Kind: 1, At: at, Piece: piece),
            from at in Gen.Choose(0, Valid.Length - 1) from piece in Gen.Choose(0, Pieces.Length - 1) select (Kind: 2, At: at, Piece: piece));
        var mutation = Gen.ListOf(edit).Where(list => list.Count() is > 0 and < 5).Select(list => Apply(list.ToArray()));
        Prop.ForAll(mutation.ToArbitrary(), text => BuildsOrLocates(text)).Check(Config.QuickThrowOnFailure.WithMaxTest(1500));
    }

    private static string Apply((int Kind, int At, int Piece)[] edits)
    {
        var text = Valid;
        foreach (var (kind, at, piece) in edits)
        {
            int i = Math.Min(at, Math.Max(0, text.Length - 1));
            text = kind switch
            {
                0 when text.Length > 0 => text.Remove(i, 1),
                1 => text.Insert(Math.Min(at, text.Length), Pieces[piece]),
                2 when text.Length > 0 => text.Remove(i, 1).Insert(i, Pieces[piece]),
                _ => text,
            };
        }
        return text;
    }

    private static bool BuildsOrLocates(string text)
    {
        const string path = "/fuzz/Fuzz.xml";
        var errors = new List<UiPackageException>();
        try
        {
            var source = UiPackageSourceParser.Parse(text, path);
            var built = UiPackageCompiler.Compile([source], errors);
            return errors.Count == 0 ? built.Count == 1 : built.Count == 0 && errors.All(e => e.File == path || e.File.StartsWith("package ", StringComparison.Ordinal));
        }
        catch (UiPackageException ex)
        {
            return ex.File == path;
        }
    }
}
