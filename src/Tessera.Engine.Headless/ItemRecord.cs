using Tessera.Engine.Graphics;

namespace Tessera.Engine.Headless;

/// <summary>One draw item of a headless pass: the object's path, the shape, the material and what it shows.</summary>
public sealed record ItemRecord(string Object, DrawKind Kind, string Material, string? Texture, string? Text, int SortingOrder);
