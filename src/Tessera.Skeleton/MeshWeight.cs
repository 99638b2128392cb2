namespace Tessera.Skeleton;

/// <summary>One bone's share of a weighted mesh vertex: the vertex's position in that bone's space and its weight.</summary>
public readonly record struct MeshWeight(int Bone, float X, float Y, float Weight);
