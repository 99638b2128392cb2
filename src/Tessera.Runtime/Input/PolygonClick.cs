using System.Numerics;
using Tessera.Engine.Physics;
using Tessera.Engine.Scene;
using Tessera.Lua;

namespace Tessera.Runtime.Input;

/// <summary>Makes a polygon on a 2D scene object clickable: <see cref="PolygonClickChecker"/> hit-tests the press and
/// <see cref="Run"/> calls the callback with the object.</summary>
public sealed class PolygonClick : Behaviour
{
    /// <summary>Called with the clicked object.</summary>
    public Action<SceneObject>? _callBack;

    /// <summary>Kept for the editor's layout of the component; the collider holds the polygon.</summary>
    public Vector2[]? _vertex;

    /// <summary>Gives <paramref name="go"/> a polygon (script list of 2D points, 1-based, local coordinates, in order) and
    /// the callback; again replaces both. A list of fewer than 3 points, with a hole, or with an element that is not a 2D
    /// point (a vector or a table with numbers x and y) is an error naming the index, and the earlier polygon stays.</summary>
    public static void AddClick(SceneObject? go, LuaTable? vertex, Action<SceneObject>? callBack)
    {
        if (go is null || go.IsDestroyed)
        {
            return;
        }
        AddClick(go, ReadPoints(vertex), callBack);
    }

    /// <summary>The same from C#.</summary>
    [LuaHide]
    public static void AddClick(SceneObject go, Vector2[] vertex, Action<SceneObject>? callBack)
    {
        if (vertex.Length < 3)
        {
            throw new ArgumentException($"PolygonClick.AddClick: a polygon needs at least 3 points, got {vertex.Length}.", nameof(vertex));
        }
        var click = go.GetComponent<PolygonClick>() ?? go.AddComponent<PolygonClick>();
        var collider = go.GetComponent<PolygonCollider2D>() ?? go.AddComponent<PolygonCollider2D>();
        click._callBack = callBack;
        collider.Points = vertex;
    }

    /// <summary>Clears the callback; the collider stays, so the object still takes the press but nothing is called.</summary>
    public static void RemoveClick(SceneObject? go)
    {
        if (go is null || go.IsDestroyed)
        {
            return;
        }
        if (go.GetComponent<PolygonClick>() is { } click)
        {
            click._callBack = null;
        }
    }

    /// <summary>Calls the callback with this object.</summary>
    public void Run() => _callBack?.Invoke(SceneObject);

    private static Vector2[] ReadPoints(LuaTable? vertex)
    {
        if (vertex is null)
        {
            throw new ArgumentException("PolygonClick.AddClick: the vertex list is missing.", nameof(vertex));
        }
        long length = vertex.Length;
        if (length < 3)
        {
            throw new ArgumentException($"PolygonClick.AddClick: a polygon needs at least 3 points, got {length}.", nameof(vertex));
        }
        var points = new Vector2[length];
        for (long i = 1; i <= length; i++)
        {
            object? element = vertex[i];
            points[i - 1] = element switch
            {
                null => throw new ArgumentException($"PolygonClick.AddClick: vertex {i} is missing (a hole in the list).", nameof(vertex)),
                Vector2 v => v,
                Vector3 v => new Vector2(v.X, v.Y),
                LuaTable t when Number(t["x"]) is float x && Number(t["y"]) is float y => new Vector2(x, y),
                _ => throw new ArgumentException($"PolygonClick.AddClick: vertex {i} is not a 2D point.", nameof(vertex)),
            };
            (element as IDisposable)?.Dispose();
        }
        return points;
    }

    private static float? Number(object? value) => value switch
    {
        double d => (float)d,
        long l => l,
        _ => null,
    };
}
