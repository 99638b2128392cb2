using System.Text;
using BenchmarkDotNet.Attributes;
using Tessera.Engine.Headless;
using Tessera.Skeleton;

namespace Tessera.Bench;

/// <summary>50 skeletons of 30 chained bones, each bone with a rectangle, mixing between two keyed animations, posed for one
/// frame (keys, mix, bones, vertices into the page mesh), against the same matrix work in a flat loop.</summary>
/// <remarks>The baseline evaluates one linear key pair per bone and blends two of them, chains the 2 × 2 matrices and
/// transforms four corners per bone, which is the arithmetic the skeleton does without its bookkeeping.</remarks>
[MemoryDiagnoser]
public class SkeletonPoseBenchmarks
{
    private const int Skeletons = 50;
    private const int BoneCount = 30;
    private const float Frame = 0.025f;
    private HeadlessHost host = null!;
    private SkeletonPlayer[] players = null!;
    private float[] world = null!;
    private float[] corners = null!;
    private float time;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var data = SkeletonJson.Read("bench.json", Json(), SkeletonAtlas.Parse("bench.atlas.txt", "page p.png 16 16\nregion r 0 0 16 16"));
        players = new SkeletonPlayer[Skeletons];
        for (int i = 0; i < Skeletons; i++)
        {
            var player = host.CreateObject("s" + i).AddComponent<SkeletonPlayer>();
            player.Initialize(data, [null]);
            player.State.SetMix("a", "b", 1000);
            player.State.SetAnimation(0, "a", true);
            player.State.Update(0.5f);
            player.State.SetAnimation(0, "b", true); // mixing for the whole run
            players[i] = player;
        }
        world = new float[BoneCount * 6];
        corners = new float[BoneCount * 8];
        // Reported with the results: one mesh a skeleton (one atlas page) is one draw call each.
        Console.WriteLine($"// draw calls a frame: {PoseSkeletons()} for {Skeletons} skeletons");
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public int PoseSkeletons()
    {
        int drawn = 0;
        foreach (var player in players)
        {
            player.State.Update(Frame);
            player.Refresh();
            drawn += player.MeshRenderer!.DrawCalls;
        }
        return drawn;
    }

    [Benchmark(Baseline = true)]
    public float FlatMatrices()
    {
        time += Frame;
        float sum = 0;
        for (int s = 0; s < Skeletons; s++)
        {
            float pa = 1, pb = 0, pc = 0, pd = 1, px = 0, py = 0;
            for (int b = 0; b < BoneCount; b++)
            {
                float t = (time % 1) / 1;
                float angleA = 0 + (10 - 0) * t, angleB = 0 + (-10 - 0) * t;
                float angle = angleA + (angleB - angleA) * 0.5f;
                float r = angle * MathF.PI / 180, cos = MathF.Cos(r), sin = MathF.Sin(r);
                float x = b == 0 ? 0 : 10, y = 0;
                float wx = pa * x + pb * y + px, wy = pc * x + pd * y + py;
                float a = pa * cos + pb * sin, bb = -pa * sin + pb * cos, c = pc * cos + pd * sin, d = -pc * sin + pd * cos;
                world[b * 6] = a; world[b * 6 + 1] = bb; world[b * 6 + 2] = c; world[b * 6 + 3] = d; world[b * 6 + 4] = wx; world[b * 6 + 5] = wy;
                for (int k = 0; k < 4; k++)
                {
                    float cx = (k is 1 or 2) ? 4 : -4, cy = k >= 2 ? 4 : -4;
                    corners[b * 8 + k * 2] = a * cx + bb * cy + wx;
                    corners[b * 8 + k * 2 + 1] = c * cx + d * cy + wy;
                }
                (pa, pb, pc, pd, px, py) = (a, bb, c, d, wx, wy);
            }
            sum += corners[^1];
        }
        return sum;
    }

    private static string Json()
    {
        var text = new StringBuilder("{ \"bones\": [ { \"name\": \"b0\" }");
        for (int i = 1; i < BoneCount; i++)
        {
            text.Append($", {{ \"name\": \"b{i}\", \"parent\": \"b{i - 1}\", \"x\": 10 }}");
        }
        text.Append("], \"slots\": [");
        for (int i = 0; i < BoneCount; i++)
        {
            text.Append(i > 0 ? ", " : "").Append($"{{ \"name\": \"s{i}\", \"bone\": \"b{i}\", \"attachment\": \"r\" }}");
        }
        text.Append("], \"skins\": { \"default\": {");
        for (int i = 0; i < BoneCount; i++)
        {
            text.Append(i > 0 ? ", " : "").Append($"\"s{i}\": {{ \"r\": {{ \"width\": 8, \"height\": 8 }} }}");
        }
        text.Append("} }, \"animations\": {");
        foreach (var (name, angle) in new[] { ("a", 10), ("b", -10) })
        {
            text.Append(name == "b" ? ", " : "").Append($"\"{name}\": {{ \"bones\": {{");
            for (int i = 0; i < BoneCount; i++)
            {
                text.Append(i > 0 ? ", " : "").Append($"\"b{i}\": {{ \"rotate\": [ {{ \"time\": 0, \"angle\": 0 }}, {{ \"time\": 1, \"angle\": {angle} }} ] }}");
            }
            text.Append("} }");
        }
        return text.Append("} }").ToString();
    }
}
