using System.Buffers.Binary;
using System.Text;
using Microsoft.AspNetCore.Http;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Graphics;
using Tessera.Runtime.Core;
using Tessera.Runtime.Core.Storage;
using Tessera.Runtime.Tests.Update;
using Tessera.Runtime.UI;
using Tessera.Tests.Shared;

namespace Tessera.Runtime.Tests.UI;

public sealed class ExtendLoaderTests : IDisposable
{
    private readonly string updateRoot = Directory.CreateTempSubdirectory("tessera-extend-loader-").FullName + "/";

    public void Dispose() => Directory.Delete(updateRoot, recursive: true);

    private static byte[] Png(int w = 4, int h = 3)
    {
        var path = Path.Combine(Path.GetTempPath(), $"tessera-png-{Guid.NewGuid():N}.png");
        ImageCodec.SavePng(new ImageData(w, h, Enumerable.Repeat((byte)200, w * h * 4).ToArray()), path);
        var bytes = File.ReadAllBytes(path);
        File.Delete(path);
        return bytes;
    }

    // A PNG whose header claims a size it does not have.
    private static byte[] HugePng()
    {
        var bytes = Png();
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), 5000);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), 5000);
        return bytes;
    }

    private static Task Serve(HttpContext context) => context.Request.Path.Value switch
    {
        "/silence.png" => LoopbackWebServer.Hang(context),
        "/page.png" => LoopbackWebServer.Reply(context, 200, Encoding.UTF8.GetBytes("<html><body>not here</body></html>"), "text/html"),
        "/cut.png" => LoopbackWebServer.Reply(context, 200, Png()[..40]),
        "/huge.png" => LoopbackWebServer.Reply(context, 200, HugePng()),
        var p when p!.Contains("missing") => LoopbackWebServer.Reply(context, 404, []),
        _ => LoopbackWebServer.Reply(context, 200, Png()),
    };

    public static TheoryData<string, bool, string?, string?> Cases() => new()
    {
        // address (a path on the loopback server, or a whole address), shown, the file kept in the update root, a logged cause
        { "/a/good.png", true, "good.png", null },
        { "/q/pic.png?v=3", true, "pic.png", null },
        { "/a/%41vatar-1_b.JPG", true, "Avatar-1_b.JPG", null },
        { "/missing.png", false, null, "failed: " },
        { "/silence.png", false, null, "failed: " },
        { "/page.png", false, null, "failed: not a PNG or JPEG picture" },
        { "/cut.png", false, null, "failed: the picture" },
        { "/huge.png", false, null, "failed: 5000 x 5000 pixels, more than 4096 a side" },
        { "/x/..%2F..%2Fevil.png", true, null, null },
        { "/a/.hidden.png", true, null, null },
        { "/resversion", true, null, null },
        { "/a/" + new string('n', 101) + ".png", true, null, null },
        { "ftp://127.0.0.1/pic.png", false, null, "failed: only http and https addresses are loaded" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Pictures_by_address(string address, bool shown, string? kept, string? logged)
    {
        await using var web = new WebFixture(Serve);
        IOTools.updateResBasePath = updateRoot;
        File.WriteAllText(updateRoot + "resversion", "7");
        var before = Directory.GetFiles(updateRoot, "*", SearchOption.AllDirectories).Order().ToArray();
        var loader = new ExtendLoader(RuntimeHost.Ui);
        string url = address.Contains("://") ? address : web.Server.Url(address);
        loader.Url = url;
        if (address == "/silence.png")
        {
            web.StepUntil(() => web.Server.Requests.Count == 1);
            web.Time.Advance(TimeSpan.FromSeconds(ExtendLoader.TimeoutSeconds + 1));
        }
        web.StepUntil(() => loader.Texture is not null || loader.LoadFailed);
        Assert.Equal(shown, loader.Texture is not null);
        var after = Directory.GetFiles(updateRoot, "*", SearchOption.AllDirectories).Order().ToArray();
        var expected = kept is null ? before : before.Append(updateRoot + kept).Order().ToArray();
        Assert.Equal(expected, after);
        Assert.Equal("7", File.ReadAllText(updateRoot + "resversion"));
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(updateRoot.TrimEnd('/'))!, "evil.png")));
        if (logged is not null)
        {
            Assert.Contains(web.Runtime.Log.Entries, e => e.Message.StartsWith("load " + url + " " + logged, StringComparison.Ordinal));
        }
        if (kept is not null)
        {
            // The kept copy serves the next loader without a request.
            int requests = web.Server.Requests.Count;
            var again = new ExtendLoader(RuntimeHost.Ui) { Url = url };
            Assert.NotNull(again.Texture);
            Assert.Equal(requests, web.Server.Requests.Count);
        }
    }

    [Fact]
    public async Task A_picture_reaches_only_a_loader_that_still_asks_for_it()
    {
        var gate = new TaskCompletionSource();
        await using var web = new WebFixture(async context =>
        {
            await gate.Task;
            await LoopbackWebServer.Reply(context, 200, Png());
        });
        IOTools.updateResBasePath = updateRoot;
        var loader = new ExtendLoader(RuntimeHost.Ui) { Url = web.Server.Url("/late.png") };
        web.StepUntil(() => web.Server.Requests.Count == 1);
        loader.Url = null;
        gate.SetResult();
        web.StepUntil(() => File.Exists(updateRoot + "late.png"));
        web.StepFrames(2);
        Assert.Null(loader.Texture);
        Assert.False(loader.LoadFailed);
    }
}
