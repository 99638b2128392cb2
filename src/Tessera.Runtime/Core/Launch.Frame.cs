using System.Numerics;
using Tessera.Engine.Input;
using Tessera.Engine.Scene;
using Tessera.Lua;
using Tessera.Runtime.Resources;
using Tessera.Runtime.Script;
using Tessera.Runtime.UI;

namespace Tessera.Runtime.Core;

// The per-frame duties: the battle cameras in step, the press effect under the pointer, and the back key (Escape on the
// desktop) turned into a call to the scripts.
public sealed partial class Launch
{
    /// <summary>The effect shown under a press.</summary>
    [LuaHide]
    public const string PressEffectName = "FX_common_Press";

    /// <summary>How long the press effect stays after a release, in seconds.</summary>
    [LuaHide]
    public const float PressEffectLinger = 0.25f;

    /// <summary>Where the press effect was last placed, in world units.</summary>
    [LuaHide]
    public Vector3 point;

    /// <summary>Countdown after which the press effect is removed; 0 while not counting.</summary>
    [LuaHide]
    public float waitTime;

    /// <summary>Countdown during which the back key is ignored, in seconds.</summary>
    [LuaHide]
    public double backWaitTime;

    // The screen depth at which the press effect is placed in front of the click-screen camera.
    private const float PressDepth = 4;

    protected override void Update() => ResetTimelineCamera();

    protected override void LateUpdate()
    {
        SyncBattleCameras();
        EnsureClickCamera();
        float unscaled = Host.Time.UnscaledDeltaTime;
        if (waitTime > 0)
        {
            waitTime -= unscaled;
        }
        TrackPress();
        if (effectModel is not null && waitTime < 0)
        {
            ResHelper.DestroySceneObject(ref effectModel, true);
            effectModel = null;
            waitTime = 0;
            Debugger.Log("press effect put back");
        }
        HandleBackKey(unscaled);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused)
        {
            Debugger.LogError("锁屏恢复");
        }
    }

    // The mouse on the desktop; touch 0 on a phone.
    private void TrackPress()
    {
        var input = Host.Input;
        if (!Host.Application.IsMobile)
        {
            if (input.GetMouseButtonDown(0))
            {
                ShowPressEffect(input.PointerPosition);
            }
            else if (input.GetMouseButton(0))
            {
                MoveEffectTo(input.PointerPosition);
            }
            else if (input.GetMouseButtonUp(0))
            {
                StartLinger();
            }
            return;
        }
        var touches = input.GetTouchSpan();
        if (touches.Length == 0)
        {
            return;
        }
        var touch = touches[0];
        switch (touch.Phase)
        {
            case TouchPhase.Began when effectModel is null:
                ShowPressEffect(touch.Position);
                break;
            case TouchPhase.Moved:
                MoveEffectTo(touch.Position);
                break;
            case TouchPhase.Ended:
                StartLinger();
                break;
        }
    }

    // A new press inside the linger time keeps the running countdown.
    private void StartLinger()
    {
        if (effectModel is not null && waitTime == 0)
        {
            waitTime = PressEffectLinger;
        }
    }

    private static SceneObject CreatePressEffect()
    {
        var effect = ResHelper.InstantiateEffect(PressEffectName);
        effect.SetLayerRecursively(SceneLayers.ClickEffect);
        return effect;
    }

    private void MoveEffectTo(Vector2 screen)
    {
        if (effectModel is null || camera is null)
        {
            return;
        }
        point = camera.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, PressDepth));
        effectModel.Transform.Position = point;
    }

    private void ShowPressEffect(Vector2 screen)
    {
        bool created = effectModel is null;
        effectModel ??= CreatePressEffect();
        MoveEffectTo(screen);
        if (created)
        {
            Debugger.Log(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"press effect shown at ({point.X:0.00}, {point.Y:0.00}, {point.Z:0.00})"));
        }
    }

    private void HandleBackKey(float unscaled)
    {
        if (backWaitTime > 0)
        {
            backWaitTime -= unscaled;
        }
        if (!Host.Input.GetKeyDown(KeyCode.Escape) || backWaitTime > 0)
        {
            return;
        }
        if (!TryGetBackWaitTime(out double wait))
        {
            return;
        }
        backWaitTime = wait;
        Debugger.Log("返回按钮");
        string? top = UIManager.Singleton.GetTopWindow();
        Debugger.Log("               顶部界面:" + top);
        if (!string.IsNullOrEmpty(top))
        {
            CallLuaBackFunc(top);
        }
    }

    /// <summary>How long the back key is ignored from now, as "SetAndroidBackWaitTime" of "MessageMgr" says; 0 (with a line
    /// logged) when the scripts cannot say.</summary>
    public double GetBackWaitTime() => TryGetBackWaitTime(out double wait) ? wait : 0;

    // The key may come during the update, before any script runs; a missing table or function, or an answer that is not
    // a finite number, ignores the key instead of trusting it.
    private static bool TryGetBackWaitTime(out double wait)
    {
        wait = 0;
        using var function = MessageMgrFunction("SetAndroidBackWaitTime");
        if (function is null)
        {
            return false;
        }
        var results = function.Call();
        object? first = results.Length > 0 ? results[0] : null;
        double? number = first switch
        {
            double d => d,
            long l => l,
            int i => i,
            float f => f,
            _ => null,
        };
        if (number is not { } value || !double.IsFinite(value))
        {
            Debugger.LogWarning($"back key ignored: MessageMgr.SetAndroidBackWaitTime gave {Describe(first)}, not a number of seconds");
            return false;
        }
        wait = value;
        return true;
    }

    /// <summary>Calls "AndroidBackBtnFun" of the Lua table "MessageMgr" with the top window's name.</summary>
    public void CallLuaBackFunc(string winName)
    {
        using var function = MessageMgrFunction("AndroidBackBtnFun");
        function?.Invoke(winName);
    }

    private static LuaFunction? MessageMgrFunction(string name)
    {
        var scripts = ScriptManager.Singleton;
        if (scripts.luaenv is null)
        {
            Debugger.LogWarning($"back key ignored: no script environment yet for MessageMgr.{name}");
            return null;
        }
        using var table = scripts.GetTable("MessageMgr");
        if (table is null)
        {
            Debugger.LogWarning($"back key ignored: the scripts have no table MessageMgr for {name}");
            return null;
        }
        var function = table.GetFunction(name);
        if (function is null)
        {
            Debugger.LogWarning($"back key ignored: MessageMgr has no function {name}");
        }
        return function;
    }

    private static string Describe(object? value) => value switch
    {
        null => "nothing",
        string s => $"the text \"{s}\"",
        double d => d.ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => value.GetType().Name,
    };
}
