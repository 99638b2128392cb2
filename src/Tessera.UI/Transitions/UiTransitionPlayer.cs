namespace Tessera.UI.Transitions;

/// <summary>Moves every playing transition of one context on, once a frame.</summary>
public sealed class UiTransitionPlayer
{
    private readonly List<UiTransition> playing = new();
    private readonly List<UiTransition> step = new();

    public int Count => playing.Count;

    internal void Add(UiTransition transition)
    {
        if (!playing.Contains(transition))
        {
            playing.Add(transition);
        }
    }

    internal void Remove(UiTransition transition) => playing.Remove(transition);

    /// <summary>Stops, without completing, every transition owned by or animating <paramref name="obj"/>.</summary>
    internal void StopAllOf(UiObject obj)
    {
        for (int i = playing.Count - 1; i >= 0 && i < playing.Count; i--)
        {
            if (playing[i].Touches(obj))
            {
                playing[i].Stop(jumpToEnd: false, runCompleted: false);
            }
        }
    }

    public void StopAll()
    {
        foreach (var transition in playing.ToArray())
        {
            transition.Stop(jumpToEnd: false, runCompleted: false);
        }
    }

    internal void Update(float delta)
    {
        if (playing.Count == 0)
        {
            return;
        }
        // Completion callbacks may start or stop transitions; the step list keeps this frame's set stable.
        step.Clear();
        step.AddRange(playing);
        foreach (var transition in step)
        {
            if (transition.IsPlaying && !transition.Advance(delta))
            {
                playing.Remove(transition);
            }
        }
    }
}
