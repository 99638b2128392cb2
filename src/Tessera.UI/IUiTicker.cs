namespace Tessera.UI;

/// <summary>Work an object does every frame while it needs to (a value tween, a caret, scrolling, a skeleton's pose);
/// registered with <see cref="UiContext.AddTicker"/>.</summary>
public interface IUiTicker
{
    void Tick(float delta);
}
