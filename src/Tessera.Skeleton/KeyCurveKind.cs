namespace Tessera.Skeleton;

public enum KeyCurveKind
{
    Linear,
    Stepped,
    Bezier,
}
