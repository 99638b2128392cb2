using System.Text;
using Microsoft.AspNetCore.Http;
using Tessera.Engine.Platform;
using Tessera.Runtime.Update;
using Tessera.Tests.Shared;

namespace Tessera.Runtime.Tests.Update;

public sealed class HttpDownloadTests
{
    public static TheoryData<string, bool, string> Answers => new()
    {
        // path, completes, text seen by the completion callback
        { "/doc", true, "105" },
        { "/empty", true, "" },
        { "/missing", false, "" },
        { "/broken", false, "" },
        { "/too-big", false, "" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task EachRequestEndsInExactlyOneCallback(string path, bool completes, string text)
    {
        await using var web = new WebFixture(Handle);
        var outcome = new Outcome();
        HttpDownload.Request(web.Server.Url(path), 5, r => outcome.Complete(HttpDownload.GetString(r)), outcome.Fail, outcome.Progress, HttpDownload.DocumentByteLimit);
        web.StepUntil(() => outcome.Calls > 0);
        web.StepFrames(3);
        Assert.Equal(1, outcome.Calls);
        Assert.Equal(completes, outcome.Completed);
        Assert.Equal(text, outcome.Text ?? "");
        if (completes)
        {
            Assert.Equal(1UL, outcome.LastProgress);
        }
        else
        {
            Assert.Contains(web.Runtime.Log.Entries, e => e.Severity == LogSeverity.Error && e.Message.StartsWith(web.Server.Url(path) + ": ", StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task AServerThatNeverAnswersFailsWhenTheTimeOutExpires()
    {
        await using var web = new WebFixture(LoopbackWebServer.Hang);
        var outcome = new Outcome();
        HttpDownload.Request(web.Server.Url("/hang"), 5, r => outcome.Complete(""), outcome.Fail);
        web.StepUntil(() => !web.Server.Requests.IsEmpty);
        web.StepFrames(10);
        Assert.Equal(0, outcome.Calls);
        web.Time.Advance(TimeSpan.FromSeconds(5));
        web.StepUntil(() => outcome.Calls > 0);
        Assert.False(outcome.Completed);
        Assert.Contains(web.Runtime.Log.Entries, e => e.Message.EndsWith(": Request timeout", StringComparison.Ordinal));
    }

    [Fact]
    public async Task ARefusedConnectionFails()
    {
        await using var web = new WebFixture(Handle);
        var outcome = new Outcome();
        HttpDownload.Request($"http://127.0.0.1:{LoopbackWebServer.ClosedPort()}/doc", 5, r => outcome.Complete(""), outcome.Fail);
        web.StepUntil(() => outcome.Calls > 0);
        Assert.False(outcome.Completed);
    }

    [Fact]
    public async Task ASignatureOverItsLimitFails()
    {
        await using var web = new WebFixture(context => LoopbackWebServer.Reply(context, 200, new byte[(int)HttpDownload.SignatureByteLimit + 1]));
        var outcome = new Outcome();
        HttpDownload.Request(web.Server.Url("/v.sig"), 5, r => outcome.Complete(""), outcome.Fail, null, HttpDownload.SignatureByteLimit);
        web.StepUntil(() => outcome.Calls > 0);
        Assert.False(outcome.Completed);
    }

    [Fact]
    public async Task GetStringIsEmptyBeforeTheRequestIsDoneAndAfterItWasDisposed()
    {
        await using var web = new WebFixture(LoopbackWebServer.Hang);
        var request = web.Runtime.Host.Web.Get(web.Server.Url("/hang")).Send();
        Assert.Equal("", HttpDownload.GetString(request));
        Assert.Equal("", HttpDownload.GetString(null));
        request.Dispose();
        web.StepUntil(() => request.IsDone);
        Assert.Equal("", HttpDownload.GetString(request));
    }

    [Fact]
    public async Task TwentyRequestsOneAfterAnotherUseOneConnection()
    {
        await using var web = new WebFixture(Handle);
        int done = 0;
        void Next()
        {
            if (done < 20)
            {
                HttpDownload.Request(web.Server.Url("/doc"), 5, _ => { done++; Next(); }, () => done = 1000);
            }
        }
        Next();
        web.StepUntil(() => done >= 20);
        Assert.Equal(20, done);
        Assert.Equal(1, web.Server.ConnectionCount);
    }

    [Fact]
    public async Task AFileRequestStreamsToDiskWithItsMd5()
    {
        var body = Encoding.ASCII.GetBytes(new string('x', 70_000));
        await using var web = new WebFixture(context => LoopbackWebServer.Reply(context, 200, body));
        string path = Path.Combine(Path.GetTempPath(), "tessera-" + Guid.NewGuid().ToString("N"));
        string? md5 = null;
        HttpDownload.RequestFile(web.Server.Url("/f"), 300, path, 0, 100_000, r => md5 = r.Md5, () => md5 = "failed", null);
        web.StepUntil(() => md5 is not null);
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(body)), md5);
        Assert.Equal(body, File.ReadAllBytes(path));
        File.Delete(path);
    }

    private static Task Handle(HttpContext context) => context.Request.Path.Value switch
    {
        "/doc" => LoopbackWebServer.Reply(context, 200, Encoding.ASCII.GetBytes("105")),
        "/empty" => LoopbackWebServer.Reply(context, 200, []),
        "/broken" => LoopbackWebServer.Reply(context, 500, Encoding.ASCII.GetBytes("no")),
        "/too-big" => LoopbackWebServer.Reply(context, 200, new byte[(int)HttpDownload.DocumentByteLimit + 1]),
        _ => LoopbackWebServer.Reply(context, 404, []),
    };

    private sealed class Outcome
    {
        public int Calls { get; private set; }

        public bool Completed { get; private set; }

        public string? Text { get; private set; }

        public ulong LastProgress { get; private set; } = ulong.MaxValue;

        public void Complete(string text)
        {
            Calls++;
            Completed = true;
            Text = text;
        }

        public void Fail() => Calls++;

        public void Progress(ulong value) => LastProgress = value;
    }
}
