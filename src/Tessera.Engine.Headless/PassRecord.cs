using System.Drawing;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Graphics;

namespace Tessera.Engine.Headless;

/// <summary>One camera's pass in a headless frame: its target, clear, viewport and items in drawing order.</summary>
public sealed record PassRecord(string Camera, string? Target, CameraClearMode ClearMode, Color32 ClearColor, Rectangle Viewport, IReadOnlyList<ItemRecord> Items);
