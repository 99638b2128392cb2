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
        int last = grid.Length - 1;
        var v = grid.Vertices;
        var uv = grid.Uvs;
        float q = 1 - progress;
        var (span, start) = _uvSize;
        if (_horizontal)
        {
            int a, b;
            float x, u;
            if (_defaultDirection)
            {
                (a, b, x, u) = (grid.At(0, last), grid.At(last, last), _size * progress, start + span * progress);
            }
            else
            {
                (a, b, x, u) = (grid.At(0, 0), grid.At(last, 0), q * _size, start + q * span);
            }
            v[a].X = x;
            v[b].X = x;
            uv[a].X = u;
            uv[b].X = u;
        }
        else
        {
            int a, b;
            float y, tv;
            if (_defaultDirection)
            {
                (a, b, y, tv) = (grid.At(0, 0), grid.At(0, last), q * _size, start + q * span);
            }
            else
            {
                (a, b, y, tv) = (grid.At(last, 0), grid.At(last, last), _size * progress, start + progress * span);
            }
            v[a].Y = y;
            v[b].Y = y;
            uv[a].Y = tv;
            uv[b].Y = tv;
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
        }
        else
        {
            _size = o[grid.At(last, 0)].Y;
            _uvSize = (ouv[grid.At(last, 0)].Y - ouv[grid.At(0, 0)].Y, ouv[grid.At(0, 0)].Y);
        }
    }
}
