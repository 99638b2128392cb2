namespace Tessera.Skeleton;

/// <summary>A named event the animations fire, with its default values and where it fires in each animation.</summary>
public sealed class EventData
{
    internal EventData(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public int Int { get; internal set; }

    public float Float { get; internal set; }

    public string String { get; internal set; } = "";

    /// <summary>For each animation that fires this event, the times (seconds) at which it does, in order.</summary>
    public Dictionary<string, List<float>> RepeatCountMap { get; } = new();
}
