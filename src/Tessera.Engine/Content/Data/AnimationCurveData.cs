namespace Tessera.Engine.Content.Data;

/// <summary>The keys of one animated property of one object under the animated root.</summary>
public sealed class AnimationCurveData
{
    /// <summary>Path of child names from the animated root ("" is the root itself, "arm/hand" a grandchild).</summary>
    public string Path { get; set; } = "";

    /// <summary>The property, for example "localPosition.y" or "localEulerAngles.z".</summary>
    public string Property { get; set; } = "";

    public List<AnimationKey> Keys { get; set; } = new();

    /// <summary>The value at <paramref name="time"/>: linear between keys, held before the first and after the last.</summary>
    public float Evaluate(float time)
    {
        if (Keys.Count == 0)
        {
            return 0f;
        }
        if (time <= Keys[0].Time)
        {
            return Keys[0].Value;
        }
        for (int i = 1; i < Keys.Count; i++)
        {
            var b = Keys[i];
            if (time <= b.Time)
            {
                var a = Keys[i - 1];
                float span = b.Time - a.Time;
                return span <= 0 ? b.Value : a.Value + (b.Value - a.Value) * ((time - a.Time) / span);
            }
        }
        return Keys[^1].Value;
    }
}
