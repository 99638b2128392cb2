using System.Numerics;
using Tessera.Engine.Content.Data;
using Tessera.UI.Authoring;
using Tessera.UI.Packages;
using Tessera.UI.Rendering;

namespace Tessera.UI.Tests;

public sealed class PackageTests
{
    private const string Login = """
        <package name="Login">
          <image name="red" file="red.png"/>
          <image name="panel" file="panel.png" scale9="4,4,4,4"/>
          <strings lang="ja">
            <string key="title">ログイン</string>
          </strings>
          <component name="Button" extends="button" width="120" height="40">
            <controller name="button" pages="normal,pressed"/>
            <graph name="bg" width="120" height="40" fill="#2040c0" visible-on="button:normal" relations="size"/>
            <graph name="bgDown" width="120" height="40" fill="#102060" visible-on="button:pressed" relations="size"/>
            <text name="label" width="120" height="40" align="center" valign="middle" color="#ffffff"/>
          </component>
          <component name="LoginWindow" width="400" height="300">
            <image name="bg" image="panel" width="400" height="300"/>
            <text name="TitleTxt" key="title" text="Login" x="20" y="20" font-size="32"/>
            <input name="NameInput" x="20" y="100" width="360" height="40" placeholder="name" max-length="8"/>
            <object name="LoginBtn" src="Button" x="140" y="200" title="OK"/>
            <image name="mark" image="red" x="370" y="10"/>
            <transition name="in">
              <tween property="alpha" from="0" to="1" duration="0.2"/>
              <tween target="LoginBtn" property="y" from="260" to="200" duration="0.2" ease="quadOut"/>
            </transition>
          </component>
        </package>
        """;

    private static PackageFixture LoginSources()
    {
        var files = new PackageFixture();
        files.WritePng("red.png", 10, 10, 255, 0, 0);
        files.WritePng("panel.png", 16, 16, 240, 240, 240);
        files.WriteSource("login.xml", Login);
        return files;
    }

    private static UiPackage Register(UiFixture ui, UiBuiltPackage built)
    {
        // The same path a bundle takes: JSON description plus PNG atlas entries.
        var entries = new Dictionary<string, byte[]> { [UiPackageJson.DescriptionEntry] = UiPackageJson.Write(built.Description) };
        for (int i = 0; i < built.Atlases.Count; i++)
        {
            entries[built.Description.Atlases[i].Entry] = UiTestImages.Png(built.Atlases[i]);
        }
        return ui.Context.Packages.Register(name => entries.GetValueOrDefault(name), "fui_login");
    }

    [Fact]
    public void BuiltPackageMakesTheWindowWithItsChildrenStringsAndTransitions()
    {
        using var files = LoginSources();
        var built = files.Build(out var errors);
        Assert.Empty(errors);
        using var ui = new UiFixture();
        Register(ui, Assert.Single(built));

        var window = Assert.IsType<UiComponent>(ui.Context.Packages.Create("Login", "LoginWindow"));
        Assert.Equal("ログイン", ((UiTextField)window.GetChild("TitleTxt")!).Text);
        var button = Assert.IsType<UiButton>(window.GetChild("LoginBtn"));
        Assert.Equal("OK", button.Title);
        Assert.Equal(8, Assert.IsType<UiInputText>(window.GetChild("NameInput")).MaxLength);
        Assert.NotNull(window.GetTransition("in"));
        Assert.Equal("pkg://Login/LoginWindow", ui.Context.Packages.UrlOf("Login", "LoginWindow"));
        Assert.Null(ui.Context.Packages.UrlOf("Login", "Nope"));

        ui.Root.AddChild(window);
        int clicks = 0;
        button.OnClick.Add(_ => clicks++);
        ui.Tap(150, 210);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ComponentFromABuiltPackageDrawsItsPixels()
    {
        using var files = LoginSources();
        var built = files.Build(out var errors);
        Assert.Empty(errors);
        using var ui = new UiFixture();
        Register(ui, built[0]);
        var window = (UiComponent)ui.Context.Packages.Create("Login", "LoginWindow")!;
        window.SetPosition(100, 100);
        ui.Root.AddChild(window);
        ui.Stage.Render();
        var image = UiSoftwareRasterizer.Render(ui.Stage.DrawList, 1280, 720, Color32.Black);

        UiTestImages.AssertPixel(image, 50, 50, new Color32(0, 0, 0, 255));           // outside the window
        UiTestImages.AssertPixel(image, 105, 290, new Color32(240, 240, 240, 255));   // nine-sliced panel
        UiTestImages.AssertPixel(image, 475, 115, new Color32(255, 0, 0, 255));       // the red mark at (370, 10)
        UiTestImages.AssertPixel(image, 245, 305, new Color32(0x20, 0x40, 0xc0, 255)); // the button's "up" face
        UiTestImages.AssertPixel(image, 499, 399, new Color32(240, 240, 240, 255));   // last pixel of the panel
        UiTestImages.AssertPixel(image, 501, 401, new Color32(0, 0, 0, 255));
    }

    public static TheoryData<string, string, int, string> BadSources => new()
    {
        { "broken xml", "<package name=\"P\">\n<component name=\"A\">\n</package>", 3, "not well-formed" },
        { "missing image file", "<package name=\"P\">\n<image name=\"x\" file=\"nope.png\"/>\n</package>", 2, "cannot be read" },
        { "unknown component", "<package name=\"P\">\n<component name=\"A\">\n<object name=\"o\" src=\"Ghost\"/>\n</component>\n</package>", 3, "no component of package 'P'" },
        { "unknown package", "<package name=\"P\">\n<component name=\"A\">\n<object name=\"o\" src=\"pkg://Other/B\"/>\n</component>\n</package>", 3, "package 'Other', which is not known" },
        { "bad url", "<package name=\"P\">\n<component name=\"A\">\n<loader name=\"l\" url=\"ftp:/x/y/z\"/>\n</component>\n</package>", 3, "bad address" },
        { "cycle", "<package name=\"P\">\n<component name=\"A\">\n<object name=\"b\" src=\"B\"/>\n</component>\n<component name=\"B\">\n<object name=\"a\" src=\"A\"/>\n</component>\n</package>", 2, "A -> B -> A" },
        { "unknown element", "<package name=\"P\">\n<component name=\"A\">\n<sprite name=\"s\"/>\n</component>\n</package>", 3, "<sprite> is not an element" },
        { "unknown attribute", "<package name=\"P\">\n<component name=\"A\">\n<text name=\"t\" colour=\"#fff\"/>\n</component>\n</package>", 3, "unknown attribute 'colour'" },
        { "bad colour", "<package name=\"P\">\n<component name=\"A\">\n<graph name=\"g\" fill=\"red\"/>\n</component>\n</package>", 3, "must be a colour" },
        { "bad page", "<package name=\"P\">\n<component name=\"A\">\n<controller name=\"c\" pages=\"a,b\"/>\n<graph name=\"g\" visible-on=\"c:z\"/>\n</component>\n</package>", 4, "page 'z'" },
        { "transition target", "<package name=\"P\">\n<component name=\"A\">\n<transition name=\"in\">\n<tween target=\"ghost\" property=\"x\" to=\"1\"/>\n</transition>\n</component>\n</package>", 4, "'ghost', which is no child" },
        { "image escapes folder", "<package name=\"P\">\n<image name=\"x\" file=\"../../etc/passwd\"/>\n</package>", 2, "outside the source's folder" },
        { "duplicate item", "<package name=\"P\">\n<component name=\"A\"/>\n<component name=\"A\"/>\n</package>", 3, "second item is named 'A'" },
        { "string missing in a language", "<package name=\"P\">\n<strings lang=\"ja\"><string key=\"ok\">了解</string><string key=\"bye\">またね</string></strings>\n<strings lang=\"en\"><string key=\"ok\">OK</string></strings>\n</package>", 0, "string 'bye' is given for ja but not for en" },
    };

    [Theory]
    [MemberData(nameof(BadSources))]
    public void BadSourcesFailWithFileLineAndCause(string what, string xml, int line, string cause)
    {
        using var files = new PackageFixture();
        var path = files.WriteSource("p.xml", xml);
        var built = files.Build(out var errors);
        Assert.Empty(built);
        var error = Assert.Single(errors);
        Assert.Equal(path, error.File);
        Assert.True(line == error.Line, $"{what}: expected line {line}, got {error.Message}");
        Assert.Contains(cause, error.Message);
    }

    [Fact]
    public void BrokenBundlesStayUnregisteredAndCreationYieldsNothing()
    {
        using var files = LoginSources();
        var built = files.Build(out _)[0];
        using var ui = new UiFixture();
        var json = UiPackageJson.Write(built.Description);
        var atlas = UiTestImages.Png(built.Atlases[0]);
        var cases = new (string What, Func<string, byte[]?> Entries, string Cause)[]
        {
            ("no description", _ => null, "no 'package' entry"),
            ("broken description", n => n == "package" ? "{\"name\": "u8.ToArray() : atlas, "description is broken"),
            ("missing atlas", n => n == "package" ? json : null, "atlas 'atlas0' is missing"),
            ("atlas not an image", n => n == "package" ? json : [1, 2, 3], "cannot be decoded"),
            ("unknown item", n => n == "package" ? Patch(json, "\"src\":\"Button\"", "\"src\":\"Ghost\"") : atlas, "no component of package"),
            ("cycle", n => n == "package" ? Patch(json, "\"src\":\"Button\"", "\"src\":\"LoginWindow\"") : atlas, "contain each other"),
            ("null lists", n => n == "package" ? Patch(Patch(json, "\"controllers\":[", "\"controllers\":null,\"x\":["), "\"props\":{", "\"props\":null,\"y\":{") : atlas, "is missing"),
            ("huge atlas claim", n => n == "package" ? json : HugePngHeader(), "claims 20000x10"),
        };
        foreach (var (what, entries, cause) in cases)
        {
            var error = Assert.Throws<UiPackageException>(() => ui.Context.Packages.Register(entries, "fui_login"));
            Assert.True(error.Message.Contains(cause), $"{what}: {error.Message}");
            Assert.Null(ui.Context.Packages.Find("Login"));
            Assert.Null(ui.Context.Packages.TryRegister(entries, "fui_login"));
        }
        Assert.Null(ui.Context.Packages.Create("Login", "LoginWindow"));
        ui.Host.StepFrames(1); // the host keeps running
    }

    [Fact]
    public void CycleAcrossPackagesIsStoppedWhenMaking()
    {
        using var ui = new UiFixture();
        var log = new Tessera.Engine.Platform.MemoryLogSink();
        ui.Host.Log.AddSink(log);
        UiPackageDescription Package(string name, string other) => new()
        {
            Name = name,
            Components = [new UiComponentDescription { Name = "C", Children = [new UiNodeDescription { Type = "object", Name = "o", Props = new() { ["src"] = $"pkg://{other}/C" } }] }],
        };
        ui.Context.Packages.Register(Package("A", "B"), []);
        ui.Context.Packages.Register(Package("B", "A"), []);
        Assert.Null(ui.Context.Packages.Create("A", "C"));
        Assert.Contains(log.Entries, e => e.Message.Contains("contain each other"));
    }

    [Fact]
    public void RemovedPackageReleasesItsTexturesAndNoLongerMakesObjects()
    {
        using var files = LoginSources();
        using var ui = new UiFixture();
        var package = Register(ui, files.Build(out _)[0]);
        Assert.True(ui.Context.Packages.Unregister("Login"));
        Assert.All(package.Atlases, a => Assert.True(a.IsDisposed));
        Assert.Null(ui.Context.Packages.CreateFromUrl("pkg://Login/LoginWindow"));
        Assert.False(ui.Context.Packages.Unregister("Login"));
    }

    [Fact]
    public void AtlasPackerKeepsImagesApartAndSpillsOntoMorePages()
    {
        var images = new List<ImageData>();
        for (int i = 0; i < 6; i++)
        {
            images.Add(new ImageData(1000, 900, new byte[1000 * 900 * 4]));
        }
        images.Add(new ImageData(3, 3, Enumerable.Repeat((byte)200, 36).ToArray()));
        images.Add(new ImageData(256, 20, new byte[256 * 20 * 4])); // as wide as a small page: needs the next size
        var (pages, placements) = UiAtlasPacker.Pack(images);
        Assert.True(pages.Count >= 2);
        Assert.All(pages, p => Assert.True(p.Width <= UiAtlasPacker.MaxPageSize));
        var rects = placements.Select((p, i) => (p.Page, R: new System.Drawing.Rectangle(p.X - 1, p.Y - 1, images[i].Width + 2, images[i].Height + 2))).ToList();
        for (int i = 0; i < rects.Count; i++)
        {
            for (int j = i + 1; j < rects.Count; j++)
            {
                Assert.False(rects[i].Page == rects[j].Page && rects[i].R.IntersectsWith(rects[j].R), $"images {i} and {j} overlap");
            }
        }
        for (int i = 0; i < images.Count; i++)
        {
            var page = pages[placements[i].Page];
            Assert.True(placements[i].X + images[i].Width <= page.Width && placements[i].Y + images[i].Height <= page.Height, $"image {i} runs off its page");
        }
        var small = placements[6];
        Assert.Equal(200, pages[small.Page].Rgba[((small.Y - 1) * pages[small.Page].Width + small.X - 1) * 4]); // edge copy
        Assert.Throws<ArgumentException>(() => UiAtlasPacker.Pack([new ImageData(3000, 10, new byte[3000 * 40])]));
    }

    // A whole small PNG whose header claims an image wider than any page.
    private static byte[] HugePngHeader()
    {
        var png = UiTestImages.Png(new ImageData(1, 1, [1, 2, 3, 255]));
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 20000);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), 10);
        return png;
    }

    private static byte[] Patch(byte[] json, string from, string to)
    {
        var text = System.Text.Encoding.UTF8.GetString(json);
        Assert.Contains(from, text);
        return System.Text.Encoding.UTF8.GetBytes(text.Replace(from, to));
    }
}
