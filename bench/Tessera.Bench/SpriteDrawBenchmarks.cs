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
/// <remarks>Needs a display: run under xvfb-run. Both sides clear, draw 2,000 quads from the same atlas (sampled the same
/// way) and present the frame.</remarks>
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
        // Sampled as our textures are (bilinear, clamped at the edges): point sampling costs a software rasteriser less
        // per pixel, so a baseline left at the library's default would do less work than the frame it is compared with.
        RL.Raylib.SetTextureFilter(atlasTexture, RL.TextureFilter.Bilinear);
        RL.Raylib.SetTextureWrap(atlasTexture, RL.TextureWrap.Clamp);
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

/// <summary>The CPU side of a sprite frame alone: the frame's draw list built for 2,000 and 20,000 sprites, against a
/// hand-written loop doing the same work over the same sprite renderers.</summary>
/// <remarks>
/// Both sides read what a draw needs from each renderer (layer, texture, region turned into texture coordinates, size,
/// pivot, colour, material, world matrix, sorting order), store it as one record per sprite and order the records the
/// way transparent sprites are drawn (sorting order, back to front, then in collection order). The hand-written loop
/// knows every renderer is a sprite, so it makes no virtual call and writes a smaller record. Runs headless, no
/// display needed; nothing reaches a GPU on either side.
/// </remarks>
[MemoryDiagnoser]
public class SpriteSubmitBenchmarks
{
    private const int Width = 1280;
    private const int Height = 720;
    private HeadlessHost host = null!;
    private Camera camera = null!;
    private SpriteRenderer[] sprites = null!;
    private SpriteRecord[] records = null!;
    private SpriteRecord[] sorted = null!;
    private long[] keys = null!;

    [Params(2000, 20000)]
    public int Count { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var atlas = new Engine.Graphics.Texture2D("atlas", SpriteDrawBenchmarks.Atlas());
        var cameraObject = host.CreateObject("camera");
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = Height / 2f;
        var random = new Random(3);
        sprites = new SpriteRenderer[Count];
        records = new SpriteRecord[Count];
        sorted = new SpriteRecord[Count];
        keys = new long[Count];
        for (int i = 0; i < Count; i++)
        {
            int cell = random.Next(16);
            var region = new RectangleF(cell % 4 * 64, cell / 4 * 64, 64, 64);
            float x = random.Next(Width - 32), y = random.Next(Height - 32);
            var obj = host.CreateObject("s" + i);
            obj.Transform.LocalPosition = new Vector3(x + 16 - Width / 2f, Height / 2f - y - 16, 0);
            sprites[i] = obj.AddComponent(new SpriteRenderer { Texture = atlas, Region = region, Size = new Vector2(32, 32) });
        }
        host.StepFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public int HandWrittenList()
    {
        var view = camera.ViewMatrix;
        var fallback = host.Graphics.DefaultSpriteMaterial;
        int n = 0;
        foreach (var sprite in sprites)
        {
            if (!camera.Sees(sprite.SceneObject) || sprite.Texture is not { } texture)
            {
                continue;
            }
            var r = sprite.Region ?? new RectangleF(0, 0, texture.Width, texture.Height);
            ref var record = ref records[n];
            record.Texture = texture;
            record.Uv = new RectangleF(r.X / texture.Width, r.Y / texture.Height, r.Width / texture.Width, r.Height / texture.Height);
            record.Size = sprite.Size ?? new Vector2(r.Width / sprite.PixelsPerUnit, r.Height / sprite.PixelsPerUnit);
            record.Pivot = sprite.Pivot;
            record.Color = sprite.Color;
            record.Material = sprite.Material ?? fallback;
            record.World = sprite.Transform.LocalToWorldMatrix;
            float distance = -Vector3.Transform(record.World.Translation, view).Z;
            keys[n] = SortKey(sprite.SortingOrder, distance, n);
            n++;
        }
        Array.Sort(keys, 0, n);
        for (int i = 0; i < n; i++)
        {
            sorted[i] = records[(int)(keys[i] & IndexMask)];
        }
        return n;
    }

    [Benchmark]
    public int BuildFrame() => host.Graphics.BuildFrame(Width, Height).Passes.Count;

    private const long IndexMask = (1 << 15) - 1;

    // One primitive key a sprite, the fastest thing to sort: sorting order (16 bits), distance far to near (32), index (15).
    private static long SortKey(int order, float distance, int index)
    {
        uint bits = BitConverter.SingleToUInt32Bits(distance);
        uint ascending = (bits & 0x8000_0000u) != 0 ? ~bits : bits | 0x8000_0000u;
        return (long)(ushort)(order + 32768) << 47 | (long)~ascending << 15 | (uint)index;
    }

    private struct SpriteRecord
    {
        public Engine.Graphics.Texture Texture;
        public RectangleF Uv;
        public Vector2 Size;
        public Vector2 Pivot;
        public Color32 Color;
        public Material Material;
        public Matrix4x4 World;
    }
}
