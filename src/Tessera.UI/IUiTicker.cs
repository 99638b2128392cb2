namespace Tessera.UI;

/// <summary>Work an object does every frame while it needs to (a value tween, a caret, scrolling).</summary>
internal interface IUiTicker
{
    void Tick(float delta);
}
