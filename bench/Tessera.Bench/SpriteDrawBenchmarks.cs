using System.Drawing;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Graphics;
using Tessera.Engine.Headless;
using Tessera.Engine.Scene;
using Tessera.Engine.Hosting;
using Tessera.Engine.Raylib;
using Tessera.Engine.Timing;
using RL = Raylib_cs;

namespace Tessera.Bench;

/// <summary>A frame of 2,000 textured sprites from one atlas, through our camera and sprite renderers, against the same sprites drawn by a direct raylib loop.</summary>
/// <remarks>Needs a display: run under xvfb-run. Both sides clear, draw 2,000 quads from the same atlas and present the frame.</remarks>
[MemoryDiagnoser]
public class SpriteDrawBenchmarks
{
    private const int Count = 2000;
    private const int Width = 1280;
    private const int Height = 720;
    private GameHost host = null!;
    private RL.Texture2D atlasTexture;
    private (RL.Rectangle Source, RL.Rectangle Destination)[] direct = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new GameHost(new RaylibBackend { Hidden = true }, new ManualClock(), new HostSettings
        {
            WindowWidth = Width, WindowHeight = Height, Resizable = false, WindowTitle = "sprite benchmark",
        });
        var image = Atlas();
        var atlas = new Engine.Graphics.Texture2D("atlas", image);
        var camera = host.CreateObject("camera");
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        var cam = camera.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = Height / 2f; // one unit a pixel
        var random = new Random(3);
        direct = new (RL.Rectangle, RL.Rectangle)[Count];
        for (int i = 0; i < Count; i++)
        {
            int cell = random.Next(16);
            var region = new RectangleF(cell % 4 * 64, cell / 4 * 64, 64, 64);
            float x = random.Next(Width - 32), y = random.Next(Height - 32);
            var obj = host.CreateObject("s" + i);
            obj.Transform.LocalPosition = new Vector3(x + 16 - Width / 2f, Height / 2f - y - 16, 0);
            obj.AddComponent(new SpriteRenderer { Texture = atlas, Region = region, Size = new Vector2(32, 32) });
            direct[i] = (new RL.Rectangle(region.X, region.Y, 64, 64), new RL.Rectangle(x, y, 32, 32));
        }
        host.StepFrames(2); // opens the window and uploads the atlas
        unsafe
        {
            fixed (byte* pixels = image.Rgba)
            {
                atlasTexture = RL.Raylib.LoadTextureFromImage(new RL.Image
                {
                    Data = pixels, Width = image.Width, Height = image.Height, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8,
                });
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        RL.Raylib.UnloadTexture(atlasTexture);
        host.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void DirectRaylibLoop()
    {
        RL.Raylib.BeginDrawing();
        RL.Raylib.ClearBackground(new RL.Color(49, 77, 121, 255));
        for (int i = 0; i < direct.Length; i++)
        {
            RL.Raylib.DrawTexturePro(atlasTexture, direct[i].Source, direct[i].Destination, Vector2.Zero, 0, RL.Color.White);
        }
        RL.Raylib.EndDrawing();
    }

    [Benchmark]
    public void CamerasAndSpriteRenderers() => host.StepFrames(1);

    internal static ImageData Atlas()
    {
        var rgba = new byte[256 * 256 * 4];
        for (int i = 0; i < 256 * 256; i++)
        {
            int x = i % 256, y = i / 256;
            rgba[i * 4] = (byte)(x / 64 * 60 + 40);
            rgba[i * 4 + 1] = (byte)(y / 64 * 60 + 40);
            rgba[i * 4 + 2] = (byte)((x ^ y) & 0xFF);
            rgba[i * 4 + 3] = 255;
        }
        return new ImageData(256, 256, rgba);
    }
}

/// <summary>The CPU side of a sprite frame alone: the frame's draw list built for 2,000 and 20,000 sprites (culling,
/// sorting, items), against a hand-written loop over the same transforms that computes each on-screen rectangle,
/// culls it, stores an item and sorts the items by a key.</summary>
/// <remarks>Runs headless, no display needed; nothing reaches a GPU on either side.</remarks>
[MemoryDiagnoser]
public class SpriteSubmitBenchmarks
{
    private const int Width = 1280;
    private const int Height = 720;
    private HeadlessHost host = null!;
    private Transform[] transforms = null!;
    private RectangleF[] regions = null!;
    private (RectangleF Source, RectangleF Destination)[] items = null!;
    private long[] keys = null!;

    [Params(2000, 20000)]
    public int Count { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var atlas = new Engine.Graphics.Texture2D("atlas", SpriteDrawBenchmarks.Atlas());
        var camera = host.CreateObject("camera");
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        var cam = camera.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = Height / 2f;
        var random = new Random(3);
        transforms = new Transform[Count];
        regions = new RectangleF[Count];
        items = new (RectangleF, RectangleF)[Count];
        keys = new long[Count];
        for (int i = 0; i < Count; i++)
        {
            int cell = random.Next(16);
            var region = new RectangleF(cell % 4 * 64, cell / 4 * 64, 64, 64);
            float x = random.Next(Width - 32), y = random.Next(Height - 32);
            var obj = host.CreateObject("s" + i);
            obj.Transform.LocalPosition = new Vector3(x + 16 - Width / 2f, Height / 2f - y - 16, 0);
            obj.AddComponent(new SpriteRenderer { Texture = atlas, Region = region, Size = new Vector2(32, 32) });
            transforms[i] = obj.Transform;
            regions[i] = region;
        }
        host.StepFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public int HandWrittenList()
    {
        int n = 0;
        for (int i = 0; i < transforms.Length; i++)
        {
            var world = transforms[i].LocalToWorldMatrix;
            var centre = world.Translation;
            float left = centre.X - 16 + Width / 2f, top = Height / 2f - centre.Y - 16;
            if (left > Width || top > Height || left + 32 < 0 || top + 32 < 0)
            {
                continue;
            }
            items[n] = (regions[i], new RectangleF(left, top, 32, 32));
            keys[n] = ((long)BitConverter.SingleToInt32Bits(centre.Z) << 32) | (uint)i;
            n++;
        }
        Array.Sort(keys, items, 0, n);
        return n;
    }

    [Benchmark]
    public int BuildFrame() => host.Graphics.BuildFrame(Width, Height).Passes.Count;
}
