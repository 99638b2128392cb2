using System.Text;
using Microsoft.AspNetCore.Http;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Graphics;
using Tessera.Runtime.Update;
using Tessera.Tests.Shared;

namespace Tessera.Runtime.Tests.Update;

public sealed class WWWManagerTests
{
    [Fact]
    public async Task PostsReachTheServerAsSentAndLogOnlyLengths()
    {
        await using var web = new WebFixture(context => LoopbackWebServer.Reply(context, 200, Encoding.UTF8.GetBytes("{\"token\":\"secret-answer\"}")));
        var answers = new List<string>();
        var www = WWWManager.Singleton;
        www.PostWebRequest(web.Server.Url("/a"), "user=me&pass=secret-body", null, answers.Add);
        www.PostWebRequestJson(web.Server.Url("/b"), "{\"pass\":\"secret-body\"}", null, answers.Add);
        www.PostWebRequestForm(web.Server.Url("/c"), new Dictionary<string, string> { ["pass"] = "secret-body" }, null, answers.Add);
        www.PostWebRequestAndHeader(web.Server.Url("/d"), new Dictionary<string, string> { ["k"] = "v" }, new Dictionary<string, string> { ["X-Auth"] = "h1" }, null, answers.Add);
        web.StepUntil(() => answers.Count == 4);

        var seen = web.Server.Requests.ToDictionary(r => r.PathAndQuery);
        Assert.Equal("user=me&pass=secret-body", seen["/a"].Body);
        Assert.Equal("{\"pass\":\"secret-body\"}", seen["/b"].Body);
        Assert.Equal(seen["/a"].Headers["Content-Type"], seen["/b"].Headers["Content-Type"]);
        Assert.Equal("pass=secret-body", seen["/c"].Body);
        Assert.Equal(("k=v", "h1"), (seen["/d"].Body, seen["/d"].Headers["X-Auth"]));
        Assert.All(answers, a => Assert.Equal("{\"token\":\"secret-answer\"}", a));
        Assert.DoesNotContain(web.Runtime.Log.Entries, e => e.Message.Contains("secret", StringComparison.Ordinal));
        Assert.True(web.Runtime.Log.Contains("准备post请求， url:" + web.Server.Url("/a") + ", para: 24 bytes"));
    }

    [Fact]
    public async Task ScriptsPostFormsAndHeadersAsLuaTables()
    {
        await using var web = new WebFixture(context => LoopbackWebServer.Reply(context, 200, Encoding.UTF8.GetBytes("ok")));
        using var lua = new Tessera.Lua.LuaHost();
        LuaExports.RegisterAll(lua);
        lua.SetGlobal("url", web.Server.Url("/form"));
        lua.DoString("""
            WWWManager.Singleton:PostWebRequestAndHeader(url, { name = "aki", level = 3, [1] = "kept" }, { ["X-Auth"] = "h1" },
              function() Answer = "failed" end, function(text) Answer = text end)
            """, "post.lua");
        web.StepUntil(() => lua.GetGlobal("Answer") is not null);
        Assert.Equal("ok", lua.GetGlobal("Answer"));
        var seen = Assert.Single(web.Server.Requests);
        Assert.Equal("h1", seen.Headers["X-Auth"]);
        Assert.Equal(["1=kept", "level=3", "name=aki"], seen.Body.Split('&').Order(StringComparer.Ordinal));
    }

    [Fact]
    public async Task AStatus500OrNoAnswerCallsOnlyTheFailureCallback()
    {
        await using var web = new WebFixture(context => context.Request.Path == "/hang" ? LoopbackWebServer.Hang(context) : LoopbackWebServer.Reply(context, 500, []));
        int failed = 0, succeeded = 0;
        WWWManager.Singleton.PostWebRequest(web.Server.Url("/500"), "x", () => failed++, _ => succeeded++);
        WWWManager.Singleton.PostWebRequestForm(web.Server.Url("/hang"), new Dictionary<string, string>(), () => failed++, _ => succeeded++);
        web.StepUntil(() => failed == 1 && web.Server.Requests.Count == 2);
        web.Time.Advance(TimeSpan.FromSeconds(10));
        web.StepUntil(() => failed == 2);
        web.StepFrames(3);
        Assert.Equal((2, 0), (failed, succeeded));
    }

    [Fact]
    public async Task AHeaderThatCannotBeSetSendsNothing()
    {
        await using var web = new WebFixture(context => LoopbackWebServer.Reply(context, 200, []));
        Assert.Throws<ArgumentException>(() => WWWManager.Singleton.PostWebRequestAndHeader(
            web.Server.Url("/x"), null, new Dictionary<string, string> { ["Bad Header"] = "v" }, null, null));
        web.StepFrames(5);
        Assert.Empty(web.Server.Requests);
    }

    [Fact]
    public async Task AnEmptyAddressGivesTheBuiltInPictureWithoutTheNetwork()
    {
        await using var web = new WebFixture(context => LoopbackWebServer.Reply(context, 200, []));
        string root = Directory.CreateTempSubdirectory("tessera-res-").FullName;
        ImageCodec.SavePng(Texture2D.CreateSolid("h", new Color32(1, 2, 3, 255), 6, 5).Image, Path.Combine(root, "default_header.png"));
        web.Runtime.Host.BuiltinResources.AddRoot(root);
        Texture2D? picture = null;
        WWWManager.Singleton.DownloadTexture("", t => picture = t);
        Assert.Equal((6, 5), (picture!.Width, picture.Height));
        Assert.Empty(web.Server.Requests);
        Directory.Delete(root, true);
    }

    [Theory]
    [InlineData("/png", true)]
    [InlineData("/not-an-image", false)]
    [InlineData("/missing", false)]
    public async Task ADownloadedPictureIsDecodedOrGivenAsNone(string path, bool decoded)
    {
        byte[] png = ImageCodec.EncodePng(Texture2D.CreateSolid("p", new Color32(9, 9, 9, 255), 3, 7).Image);
        await using var web = new WebFixture(context => context.Request.Path.Value switch
        {
            "/png" => LoopbackWebServer.Reply(context, 200, png, "image/png"),
            "/not-an-image" => LoopbackWebServer.Reply(context, 200, Encoding.ASCII.GetBytes("<html>nope</html>")),
            _ => LoopbackWebServer.Reply(context, 404, []),
        });
        int calls = 0;
        Texture2D? picture = null;
        WWWManager.Singleton.DownloadTexture(web.Server.Url(path), t => { calls++; picture = t; });
        web.StepUntil(() => calls > 0);
        Assert.Equal(decoded, picture is not null);
        if (decoded)
        {
            Assert.Equal((3, 7), (picture!.Width, picture.Height));
        }
    }
}
