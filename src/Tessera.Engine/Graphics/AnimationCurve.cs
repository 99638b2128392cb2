namespace Tessera.Engine.Graphics;

/// <summary>A value over time from keys, straight lines between them and held flat past the ends.</summary>
public sealed class AnimationCurve
{
    private readonly List<(float Time, float Value)> keys = new();

    public AnimationCurve(params (float Time, float Value)[] keys)
    {
        foreach (var key in keys)
        {
            AddKey(key.Time, key.Value);
        }
    }

    public IReadOnlyList<(float Time, float Value)> Keys => keys;

    /// <summary>Time of the last key (0 with no keys).</summary>
    public float Length => keys.Count == 0 ? 0 : keys[^1].Time;

    /// <summary>Adds a key, kept in time order; a key at the same time as another replaces it.</summary>
    public void AddKey(float time, float value)
    {
        if (!float.IsFinite(time) || !float.IsFinite(value))
        {
            throw new ArgumentException($"A curve key needs a finite time and value, not ({time}, {value}).");
        }
        int i = keys.FindIndex(k => k.Time >= time);
        if (i < 0)
        {
            keys.Add((time, value));
        }
        else if (keys[i].Time == time)
        {
            keys[i] = (time, value);
        }
        else
        {
            keys.Insert(i, (time, value));
        }
    }

    public float Evaluate(float time)
    {
        if (keys.Count == 0)
        {
            return 0;
        }
        if (time <= keys[0].Time)
        {
            return keys[0].Value;
        }
        for (int i = 1; i < keys.Count; i++)
        {
            if (time <= keys[i].Time)
            {
                var (t0, v0) = keys[i - 1];
                var (t1, v1) = keys[i];
                return v0 + (v1 - v0) * ((time - t0) / (t1 - t0));
            }
        }
        return keys[^1].Value;
    }

    /// <summary>A curve going from <paramref name="from"/> at 0 to <paramref name="to"/> at <paramref name="length"/>.</summary>
    public static AnimationCurve Linear(float from, float to, float length = 1f) => new((0, from), (length, to));
}
