using System.Numerics;
using Tessera.Engine.Content.Data;

namespace Tessera.Tween;

/// <summary>How a value type is blended and measured, for <see cref="ValueTween{T, TMath}"/>.</summary>
internal interface ITweenMath<T>
{
    /// <summary>The value at <paramref name="t"/> (0 start, 1 end; eases may go past either end).</summary>
    static abstract T Lerp(T from, T to, float t);

    static abstract float Distance(T from, T to);
}

internal readonly struct FloatMath : ITweenMath<float>
{
    public static float Lerp(float from, float to, float t) => from + (to - from) * t;

    public static float Distance(float from, float to) => MathF.Abs(to - from);
}

internal readonly struct Vector2Math : ITweenMath<Vector2>
{
    public static Vector2 Lerp(Vector2 from, Vector2 to, float t) => from + (to - from) * t;

    public static float Distance(Vector2 from, Vector2 to) => Vector2.Distance(from, to);
}

internal readonly struct Vector3Math : ITweenMath<Vector3>
{
    public static Vector3 Lerp(Vector3 from, Vector3 to, float t) => from + (to - from) * t;

    public static float Distance(Vector3 from, Vector3 to) => Vector3.Distance(from, to);
}

/// <summary>Rotations blend along the shorter arc; the distance is the angle in degrees.</summary>
internal readonly struct RotationMath : ITweenMath<Quaternion>
{
    public static Quaternion Lerp(Quaternion from, Quaternion to, float t) => Quaternion.Normalize(Quaternion.Slerp(from, to, t));

    public static float Distance(Quaternion from, Quaternion to)
    {
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(from), Quaternion.Normalize(to))));
        return 2f * MathF.Acos(dot) * 180f / MathF.PI;
    }
}

/// <summary>Colours blend per channel and stay within 0 to 255; the distance is in channel steps.</summary>
internal readonly struct ColorMath : ITweenMath<Color32>
{
    public static Color32 Lerp(Color32 from, Color32 to, float t) => new(
        Channel(from.R, to.R, t), Channel(from.G, to.G, t), Channel(from.B, to.B, t), Channel(from.A, to.A, t));

    public static float Distance(Color32 from, Color32 to) =>
        new Vector4(to.R - from.R, to.G - from.G, to.B - from.B, to.A - from.A).Length();

    private static byte Channel(byte from, byte to, float t) => (byte)Math.Clamp(MathF.Round(from + (to - from) * t), 0f, 255f);
}
