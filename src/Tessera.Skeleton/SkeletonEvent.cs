namespace Tessera.Skeleton;

/// <summary>One firing of an event: its definition, the animation time and the key's values.</summary>
public sealed class SkeletonEvent
{
    public SkeletonEvent(EventData data, float time, int intValue, float floatValue, string stringValue)
    {
        Data = data;
        Time = time;
        Int = intValue;
        Float = floatValue;
        String = stringValue;
    }

    public EventData Data { get; }

    public float Time { get; }

    public int Int { get; }

    public float Float { get; }

    public string String { get; }
}
