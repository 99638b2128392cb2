using Tessera.Engine.Scene;
using Tessera.Engine.Timelines;
using Tessera.Lua;
using Tessera.Runtime.Core;

namespace Tessera.Runtime.Scene;

/// <summary>Binds scene objects to named tracks of a timeline from the scripts.</summary>
[LuaExport]
public static class TimelineHelper
{
    /// <summary>Binds <paramref name="bindObject"/> to every output of <paramref name="timelineObject"/>'s timeline named
    /// <paramref name="trackName"/>; the object gets a <see cref="TimelinePlayer"/> if it has none. A name no output has binds nothing.</summary>
    public static void SetBinding(SceneObject? timelineObject, string? trackName, SceneObject? bindObject)
    {
        if (timelineObject is null || timelineObject.IsDestroyed)
        {
            RuntimeHost.Log.Warning("TimelineHelper.SetBinding: no timeline object.");
            return;
        }
        var director = timelineObject.GetComponent<TimelinePlayer>() ?? timelineObject.AddComponent<TimelinePlayer>();
        foreach (var output in director.Outputs)
        {
            if (output.Name == trackName)
            {
                director.SetBinding(output, bindObject);
            }
        }
    }
}
