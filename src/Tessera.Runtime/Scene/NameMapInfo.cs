using Tessera.Engine.Scene;
using Tessera.Lua;

namespace Tessera.Runtime.Scene;

/// <summary>One descendant found by <see cref="LuaUtil.GenAllChildInfo(SceneObject)"/>: its dotted path below the root and its object.</summary>
[LuaExport]
public sealed class NameMapInfo
{
    [LuaHide]
    public NameMapInfo(string path, SceneObject sceneObject)
    {
        this.path = path;
        this.sceneObject = sceneObject;
    }

    /// <summary>The names from just below the root down to the object, joined with ".".</summary>
    public string path;

    public SceneObject sceneObject;
}
