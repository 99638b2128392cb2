namespace Tessera.Engine.Input;

/// <summary>Feeds input into the frame's <see cref="InputState"/> after the backend has polled its own.</summary>
public interface IInputSource
{
    /// <summary>Applies what this source has for frame <paramref name="frame"/> (1 is the first frame).</summary>
    void Apply(InputState input, long frame);
}
