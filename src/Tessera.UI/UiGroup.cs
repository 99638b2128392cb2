namespace Tessera.UI;

/// <summary>A named set of siblings that show and hide together; it draws nothing and takes no touches itself.</summary>
public sealed class UiGroup : UiObject
{
    public UiGroup(UiContext context) : base(context)
    {
    }

    /// <summary>The siblings whose <see cref="UiObject.Group"/> is this group.</summary>
    public IEnumerable<UiObject> Members => Parent is null ? [] : Parent.Children.Where(c => c.Group == this);

    protected internal override UiObject? HitTest(System.Numerics.Vector2 local) => null;
}
