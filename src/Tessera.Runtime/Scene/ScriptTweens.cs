using Tessera.Lua;
using Tessera.Runtime.Script;

namespace Tessera.Runtime.Scene;

/// <summary>Ties a tween started for a script to that script's Lua environment, so a closed environment is never called.</summary>
internal static class ScriptTweens
{
    private static readonly Func<object, bool> LuaOpen = static host => !((LuaHost)host).IsDisposed;

    /// <summary>Owns <paramref name="tween"/> by the current Lua environment and runs <paramref name="complete"/> at its end while that environment is open.</summary>
    public static int CompleteInLua(Tween.Tween tween, Action? complete)
    {
        var owner = ScriptManager.Singleton.luaenv;
        if (owner is not null)
        {
            tween.SetOwner(owner, LuaOpen);
        }
        if (complete is not null)
        {
            tween.OnComplete(() =>
            {
                if (owner is not { IsDisposed: true })
                {
                    complete();
                }
            });
        }
        return tween.Id;
    }
}
