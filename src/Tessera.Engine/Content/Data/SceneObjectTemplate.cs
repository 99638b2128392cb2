using System.Numerics;

namespace Tessera.Engine.Content.Data;

/// <summary>A tree of scene objects as data: names, transforms, flags, component settings and children.</summary>
public sealed class SceneObjectTemplate : ContentObject
{
    public bool Active { get; set; } = true;

    public int Layer { get; set; }

    public Vector3 LocalPosition { get; set; }

    /// <summary>Rotation as Euler angles in degrees.</summary>
    public Vector3 LocalEulerAngles { get; set; }

    public Vector3 LocalScale { get; set; } = Vector3.One;

    public List<ComponentTemplate> Components { get; set; } = new();

    public List<SceneObjectTemplate> Children { get; set; } = new();

    /// <summary>This object and every descendant, parents before children.</summary>
    public IEnumerable<SceneObjectTemplate> DescendantsAndSelf()
    {
        var stack = new Stack<SceneObjectTemplate>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            var node = stack.Pop();
            yield return node;
            for (int i = node.Children.Count - 1; i >= 0; i--)
            {
                stack.Push(node.Children[i]);
            }
        }
    }
}
