using System.Numerics;
using Tessera.Engine.Scene;
using Tessera.Lua;

namespace Tessera.Runtime.UI;

/// <summary>Applies four corner offsets, set when the object is made, to the object's <see cref="VertexModifier"/>
/// (added when missing): a card bent into a quadrilateral.</summary>
[LuaExport]
public sealed class VertexProvider : Behaviour
{
    [LuaHide]
    public Vector2 TopLeftOffset;

    [LuaHide]
    public Vector2 TopRightOffset;

    [LuaHide]
    public Vector2 BottomLeftOffset;

    [LuaHide]
    public Vector2 BottomRightOffset;

    [LuaHide]
    public VertexProvider()
    {
    }

    /// <summary>Sets the four offsets (x, y each) and applies them at once.</summary>
    public void SetOffsets(float tlx, float tly, float trx, float trY, float blx, float bly, float brx, float bry)
    {
        TopLeftOffset = new(tlx, tly);
        TopRightOffset = new(trx, trY);
        BottomLeftOffset = new(blx, bly);
        BottomRightOffset = new(brx, bry);
        Apply();
    }

    protected override void Awake() => Apply();

    private void Apply()
    {
        var modifier = SceneObject.GetComponent<VertexModifier>() ?? SceneObject.AddComponent<VertexModifier>();
        // The modifier keeps the shape it first took; taking the current mesh again would add these offsets to the last ones.
        if (!modifier.IsInitialised)
        {
            modifier.Init();
        }
        modifier.Reset();
        // After Reset an offset equal to the stored one would be skipped, leaving its corner at the start: clear them first.
        modifier.TopLeftOffset = modifier.TopRightOffset = modifier.BottomLeftOffset = modifier.BottomRightOffset = Vector3.Zero;
        modifier.TopLeftOffset = new Vector3(TopLeftOffset, 0);
        modifier.TopRightOffset = new Vector3(TopRightOffset, 0);
        modifier.BottomLeftOffset = new Vector3(BottomLeftOffset, 0);
        modifier.BottomRightOffset = new Vector3(BottomRightOffset, 0);
    }
}
