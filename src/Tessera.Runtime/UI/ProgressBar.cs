using Tessera.Engine.Scene;
using Tessera.Lua;
using Tessera.Runtime.Core;

namespace Tessera.Runtime.UI;

/// <summary>Shows a fill amount on a textured 2 × 2 grid mesh by moving one edge and its texture coordinates, so the
/// picture is cut, not stretched.</summary>
/// <remarks>Main thread only. The bar spans 0 to the starting mesh's far edge along its axis. Progress is clamped to 0..1;
/// NaN is refused. A change writes the mesh once, without allocating.</remarks>
[LuaExport]
public sealed class ProgressBar : Behaviour
{
    private MeshGrid? grid;
    private float _size;
    private (float Span, float Start) _uvSize;
    private float _progress = 1;
    private bool _horizontal = true;
    private bool _defaultDirection = true;

    private enum Edge { Right, Left, Top, Bottom }

    // Which edge moves and its two vertices, fixed by the orientation and the direction.
    private Edge edge;
    private int movedA, movedB;

    [LuaHide]
    public ProgressBar()
    {
    }

    protected override void Awake()
    {
        grid = MeshGrid.Of(SceneObject, nameof(ProgressBar));
        ComputeSizes();
    }

    public float Progress
    {
        get => _progress;
        set => SetProgress(value);
    }

    public bool Horizontal
    {
        get => _horizontal;
        set
        {
            if (value != _horizontal)
            {
                _horizontal = value;
                ComputeSizes();
            }
            Reset();
        }
    }

    public bool DefaultDirection
    {
        get => _defaultDirection;
        set
        {
            _defaultDirection = value;
            ComputeSizes();
            Reset();
        }
    }

    public void SetProgress(float progress)
    {
        if (float.IsNaN(progress))
        {
            Debugger.LogError($"ProgressBar on '{SceneObject.Path}': progress NaN refused");
            return;
        }
        progress = Math.Clamp(progress, 0f, 1f);
        if (grid is null)
        {
            _progress = progress;
            return;
        }
        if (MeshGrid.Approximately(progress, _progress))
        {
            return;
        }
        float q = 1 - progress;
        var (span, origin) = _uvSize;
        // The two moving vertices and their new place along the axis (see ComputeSizes).
        float place, uv;
        switch (edge)
        {
            case Edge.Right: place = _size * progress; uv = origin + span * progress; break;
            case Edge.Left: place = q * _size; uv = origin + q * span; break;
            case Edge.Top: place = q * _size; uv = origin + q * span; break;
            default: place = _size * progress; uv = origin + progress * span; break;
        }
        var v = grid.Vertices;
        var t = grid.Uvs;
        if (edge is Edge.Right or Edge.Left)
        {
            v[movedA].X = place;
            v[movedB].X = place;
            t[movedA].X = uv;
            t[movedB].X = uv;
        }
        else
        {
            v[movedA].Y = place;
            v[movedB].Y = place;
            t[movedA].Y = uv;
            t[movedB].Y = uv;
        }
        grid.Write(uvs: true);
        _progress = progress;
    }

    /// <summary>Gives the renderer a fresh mesh of the starting shape; the stored progress stays.</summary>
    public void Reset() => grid?.Reset();

    private void ComputeSizes()
    {
        if (grid is null)
        {
            return;
        }
        int last = grid.Length - 1;
        var o = grid.OriginVertices;
        var ouv = grid.OriginUvs.Length == o.Length ? grid.OriginUvs : grid.Uvs;
        if (_horizontal)
        {
            _size = o[grid.At(0, last)].X;
            _uvSize = (ouv[grid.At(0, last)].X - ouv[grid.At(0, 0)].X, ouv[grid.At(0, 0)].X);
            (edge, movedA, movedB) = _defaultDirection
                ? (Edge.Right, grid.At(0, last), grid.At(last, last))
                : (Edge.Left, grid.At(0, 0), grid.At(last, 0));
        }
        else
        {
            _size = o[grid.At(last, 0)].Y;
            _uvSize = (ouv[grid.At(last, 0)].Y - ouv[grid.At(0, 0)].Y, ouv[grid.At(0, 0)].Y);
            (edge, movedA, movedB) = _defaultDirection
                ? (Edge.Top, grid.At(0, 0), grid.At(0, last))
                : (Edge.Bottom, grid.At(last, 0), grid.At(last, last));
        }
    }
}
