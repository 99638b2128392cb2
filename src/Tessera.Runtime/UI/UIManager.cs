using System.Collections;
using Tessera.Engine.Routines;
using Tessera.Engine.Scene;
using Tessera.Lua;
using Tessera.Runtime.Core;
using Tessera.Runtime.Core.Storage;
using Tessera.Runtime.Resources;
using Tessera.Runtime.Scene;
using Tessera.Runtime.Script;
using Tessera.Tween;
using Tessera.Runtime.Text;
using Tessera.UI;
using Tessera.UI.Layout;
using Tessera.UI.Packages;

namespace Tessera.Runtime.UI;

/// <summary>Owns every screen: windows registered by name and shown on nine layers, the history that drives the
/// full-screen rules, counted UI packages, messages to windows and the blurred backdrop behind pop-ups.</summary>
/// <remarks>
/// Main thread only; delayed closes, the delayed reveal of background effects and the wait of <see cref="CloseToWindow"/>
/// resume on it too. Walks that open or close windows go over a copy of the list they walk. A window object's packages
/// are loaded when it is made and given back when it closes, so re-opening a live window takes no more references.
/// The manager outlives restarts; the Lua callbacks it holds go with their Lua state.
/// </remarks>
[LuaExport]
public sealed class UIManager : SingletonTemplate<UIManager>
{
    /// <summary>The layers that stay out of the history: 4, 5, 6 and 8.</summary>
    private const int OutOfHistoryMask = 0x170;

    /// <summary>The layers that hear broadcast messages: 2, 3 and 6.</summary>
    private const int BroadcastMask = 0x4C;

    public const string DefaultFont = "rounded-mgenplus-2c-medium";
    public const string DefaultFontFamily = "Rounded Mgen+ 2c";

    /// <summary>The history: names of windows on history layers, oldest first, open or closed-but-reopenable.</summary>
    [LuaHide]
    public readonly List<string> windowList = new();

    /// <summary>Names opened and not yet closed, in order of first opening.</summary>
    [LuaHide]
    public readonly List<string> OpenWindowList = new();

    [LuaHide]
    public readonly Dictionary<string, short> _pkgRef = new(StringComparer.Ordinal);

    [LuaHide]
    public readonly Dictionary<string, WindowInfo> winInfos = new(StringComparer.Ordinal);

    [LuaHide]
    public readonly Dictionary<UILayer, UiComponent> layerRoots = new();

    /// <summary>Windows whose open does not use up <see cref="OpenAct"/>.</summary>
    public static readonly string[] passiveName = ["MsgWaitingWindow", "GuideTipsWindow", "ItemBuyTipsWindow"];

    [LuaHide]
    public Action<string>? OpenAct;

    /// <summary>Called with the name when a window is reopened from the history.</summary>
    [LuaHide]
    public Action<string>? AddPkg;

    /// <summary>Called with the name when a window object is closed.</summary>
    [LuaHide]
    public Action<string>? RemovePkg;

    /// <summary>Whether the GPU takes ASTC 5x5 textures; the client sets it from its probe (false picks the "_etc" bundles).</summary>
    [LuaHide]
    public Func<bool> AstcProbe { get; set; } = static () => false;

    // The tween library's delayed call, on UI time (not slowed by the game's time scale).
    private static void DelayedCall(float seconds, Action action) => RuntimeTweens.System.DelayedCall(seconds, action, 1, TimeKind.Ui);

    [LuaHide]
    public UIManager()
    {
    }

    private static UiContext Ui => RuntimeHost.Ui;

    // ---- packages and pages ----

    /// <summary>Builds the layers from the component "UILayer" of the package "Base"; called once at the game's start.</summary>
    public void Init()
    {
        Ui.LoaderFactory = static context => new ExtendLoader(context);
        Ui.DefaultFont = DefaultFont;
        Ui.RegisterFontFamily(DefaultFontFamily, DefaultFont);
        Ui.BringWindowToFrontOnClick = false;
        LoadPackage("Base");
        CSWindowRegister.Register();
        if (Ui.Packages.Create("Base", "UILayer") is not UiComponent layers)
        {
            return;
        }
        layers.Batching = true;
        var root = Ui.Stage.Root;
        layers.SetSize(root.Width, root.Height);
        layers.AddRelation(root, UiRelationType.FollowSize);
        root.AddChild(layers);
        layerRoots.Clear();
        foreach (var layer in Enum.GetValues<UILayer>())
        {
            if (layers.GetChild(layer.ToString()) is UiComponent layerRoot)
            {
                layerRoots[layer] = layerRoot;
            }
        }
    }

    public void LoadPackage(string packageName)
    {
        // Saturates instead of wrapping: a wrapped count would turn negative and let a release drop a package in use.
        _pkgRef[packageName] = (short)Math.Min(short.MaxValue, _pkgRef.GetValueOrDefault(packageName) + 1);
        if (Ui.Packages.Find(packageName) is not null)
        {
            return;
        }
        string bundleName = "fui_" + StringExt.toLower(packageName) + (ISSupportASTC() ? "" : "_etc") + IOTools.abSuffix;
        var bundle = BundleAsset.LoadAb(bundleName);
        if (bundle is null)
        {
            return;
        }
        try
        {
            if (bundle is EngineResourceBundle engineBundle)
            {
                var package = UiPackageBundles.Register(Ui.Packages, engineBundle.Bundle);
                if (Debugger.CheckNeedDebug(DebugMethod.Log))
                {
                    // The file that was opened: the package's copy when the update root's was refused.
                    string path = engineBundle.Bundle.Path;
                    bool inUpdateRoot = IOTools.updateResBasePath.Length > 0 && path.StartsWith(IOTools.updateResBasePath, StringComparison.Ordinal);
                    Debugger.Log($"UI package {packageName} from {(inUpdateRoot ? "the update root" : "the package root")} ({path})");
                }
                foreach (var (language, table) in languageTables)
                {
                    if (table.TryGetValue(packageName, out var strings))
                    {
                        package.Description.Strings[language] = strings;
                    }
                }
            }
            else
            {
                Debugger.LogError($"UI package {packageName}: {bundleName} is not a bundle the UI can read");
            }
        }
        catch (UiPackageException ex)
        {
            Debugger.LogError($"UI package {packageName} not registered: {ex.Message}");
        }
        finally
        {
            bundle.Close(false);
        }
    }

    public void RemovePackage(string packageName, bool force)
    {
        if (string.IsNullOrEmpty(packageName))
        {
            Debugger.Log("RemovePackage,packageName is null");
            return;
        }
        if (!_pkgRef.TryGetValue(packageName, out short count))
        {
            Debugger.LogWarning("package:" + packageName + " have no ref info");
            return;
        }
        if (!force)
        {
            count--;
            _pkgRef[packageName] = count;
            if (count != 0)
            {
                return;
            }
        }
        Ui.Packages.Unregister(packageName);
        _pkgRef.Remove(packageName);
    }

    /// <summary>The reference count of a package (0 when it has none).</summary>
    public int GetPackageRef(string packageName) => _pkgRef.GetValueOrDefault(packageName);

    /// <summary>Loads the package (one more reference) and makes the component; with resize it keeps the UI root's size.</summary>
    public UiComponent? CreateUIPage(string packageName, string resName, bool resize)
    {
        LoadPackage(packageName);
        if (Ui.Packages.Create(packageName, resName) is not UiComponent page)
        {
            return null;
        }
        page.Batching = true;
        if (resize)
        {
            var root = Ui.Stage.Root;
            page.SetSize(root.Width, root.Height);
            page.AddRelation(root, UiRelationType.FollowSize);
        }
        return page;
    }

    public UiObject? CreateObject(string pkgName, string resName) => Ui.Packages.Create(pkgName, resName);

    public string? GetItemUrl(string pkgName, string resName) => Ui.Packages.UrlOf(pkgName, resName);

    public bool ISSupportASTC() => AstcProbe();

    public bool IsTouchUI() => Ui.HasStage && Ui.Stage.IsTouchOnUi;

    /// <summary>The text "languagetext" of the bundle "fui_" + the lower-cased language; null when either is missing.</summary>
    public string? LoadLanguageText(string languageText)
    {
        var bundle = BundleAsset.LoadAb("fui_" + StringExt.toLower(languageText) + IOTools.abSuffix);
        if (bundle is null)
        {
            return null;
        }
        try
        {
            return bundle.ReadObject("languagetext") is Engine.Content.Data.TextData text ? text.Text : null;
        }
        finally
        {
            bundle.Close(false);
        }
    }

    /// <summary>Switches the UI to a language: the strings of its bundle's "languagetext" replace that language's package
    /// strings, and objects made from now on take them. False (logged) when the bundle or its text is missing or broken.</summary>
    /// <remarks>Windows already open keep their texts; <see cref="ReopenCurrentWindow"/> makes them again.</remarks>
    public bool UseLanguage(string language)
    {
        var text = LoadLanguageText(language);
        if (text is null)
        {
            Debugger.LogError($"language {language}: no fui_{StringExt.toLower(language)}{IOTools.abSuffix} with a text \"languagetext\"");
            return false;
        }
        Dictionary<string, Dictionary<string, string>>? table;
        try
        {
            table = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, Dictionary<string, string>>>(text);
        }
        catch (System.Text.Json.JsonException ex)
        {
            Debugger.LogError($"language {language}: languagetext is not a table of package strings: {ex.Message}");
            return false;
        }
        foreach (var (packageName, strings) in table ?? new())
        {
            if (Ui.Packages.Find(packageName) is { } package && strings is not null)
            {
                package.Description.Strings[language] = strings;
            }
        }
        languageTables[language] = table ?? new();
        Ui.Language = language;
        return true;
    }

    /// <summary>A package's string in the UI's language (the language text's, once <see cref="UseLanguage"/> took it),
    /// for the texts the scripts set themselves; the key itself when the package or the string is missing.</summary>
    public string GetText(string packageName, string key) => Ui.Packages.GetString(packageName, key) ?? key;

    /// <summary>The UI's language ("" for the source texts).</summary>
    public string GetLanguage() => Ui.Language;

    // Language tables applied so far, given again to packages registered later.
    private readonly Dictionary<string, Dictionary<string, Dictionary<string, string>>> languageTables = new(StringComparer.Ordinal);

    // ---- registration ----

    [LuaHide]
    public void RegisterWindowType(Type type) => RegisterWindowType(type.Name, type);

    [LuaHide]
    public void RegisterWindowType(string name, Type type)
    {
        if (winInfos.TryGetValue(name, out var existing) && existing.ins is not null)
        {
            Debugger.LogError("注册的窗口已经被创建:" + name);
            return;
        }
        existing ??= new WindowInfo();
        existing.ins = null;
        existing.isLua = false;
        existing.scptName = type.Name;
        existing.type = type;
        winInfos[name] = existing;
    }

    /// <summary>Registers a Lua window; a live window of that name stays with the new entry.</summary>
    public void RegisterLuaWindowType(string name, bool hideBelow, bool notReopen)
    {
        var entry = new WindowInfo { scptName = name, isLua = true, hideBelow = hideBelow, notReopen = notReopen, type = typeof(BaseWindowLuaBridge) };
        if (winInfos.TryGetValue(name, out var old) && old.ins is not null)
        {
            entry.ins = old.ins;
            entry.heldPackages = old.heldPackages;
            entry.layer = old.layer;
            entry.args = old.args;
            entry.isCloseOnCloseAll = old.isCloseOnCloseAll;
            entry.needLoadPackage = old.needLoadPackage;
        }
        winInfos[name] = entry;
    }

    // ---- opening and closing ----

    public void OpenWindow(string name, UILayer layer, bool isCloseOnCloseAll, int sortingOrder, bool isFront, bool isOpenFromClose, float delayClose, LuaTable? args)
    {
        winInfos.TryGetValue(name, out var entry);
        if (Debugger.CheckNeedDebug(DebugMethod.LogError))
        {
            Debugger.LogError("开启的界面                 " + name); // the text is only made when it is logged
        }
        if (OpenAct is not null && Array.IndexOf(passiveName, name) < 0)
        {
            var act = OpenAct;
            OpenAct = null;
            act(name);
        }
        if (entry is null)
        {
            Debugger.LogError("窗口类没有注册:" + name);
            return;
        }
        if (EntersHistory(layer))
        {
            windowList.Remove(name);
            windowList.Add(name);
        }
        // A window its own close button closed is gone: give back what its open took before making a new one.
        if (entry.ins is { IsDisposed: true })
        {
            ReleaseHeldPackages(entry);
            entry.ins = null;
        }
        bool makeNew = entry.ins is null || entry.ins.IsClose;
        if (makeNew)
        {
            ReleaseHeldPackages(entry);
            entry.heldPackages = new List<string>();
            if (entry.needLoadPackage is { } packages)
            {
                foreach (var package in packages)
                {
                    if (package is not null)
                    {
                        LoadPackage(package);
                        entry.heldPackages.Add(package);
                    }
                }
            }
        }
        entry.isCloseOnCloseAll = isCloseOnCloseAll;
        entry.layer = layer;
        entry.args = args;
        if (isOpenFromClose)
        {
            AddPkg?.Invoke(name);
        }
        var delayedCloses = entry.hideBelow && !isOpenFromClose ? HideBelowInHistory(name, delayClose) : null;
        var root = layerRoots.GetValueOrDefault(layer);
        BaseWindow window;
        if (makeNew)
        {
            if (entry.isLua)
            {
                var bridge = new BaseWindowLuaBridge(entry.scptName, args) { OpenFromClose = isOpenFromClose };
                window = bridge;
            }
            else
            {
                Debugger.LogError("加载 cs win:" + entry.type.Name);
                window = (BaseWindow)Activator.CreateInstance(entry.type)!;
            }
            entry.ins = window;
            window.SetRoot(root);
            window.Show();
        }
        else
        {
            window = entry.ins!;
            if (window.IsHide)
            {
                window.SetRoot(root);
                window.Show();
            }
        }
        if (delayedCloses is not null)
        {
            ScheduleDelayedCloses(name, window, delayedCloses, delayClose);
        }
        if (sortingOrder != 0)
        {
            window.SortingOrder = sortingOrder;
        }
        else
        {
            window.BringToFront();
        }
        AddBackgroundEffect(window, delayClose);
        if (entry.shownAction.Count > 0)
        {
            foreach (var action in entry.shownAction.ToArray())
            {
                action?.Invoke();
            }
            entry.shownAction.Clear();
        }
        if (!OpenWindowList.Contains(name))
        {
            OpenWindowList.Add(name);
        }
    }

    /// <summary>Opens a window with the usual choices: closed by close-all, brought to the front, nothing delayed.</summary>
    public void OpenWindow(string name, UILayer layer, LuaTable? args) => OpenWindow(name, layer, true, 0, false, false, 0, args);

    // Closes the open windows below in the history at once, or answers those to close after the delay.
    private List<(string Name, bool NotReopen, BaseWindow? Target)>? HideBelowInHistory(string opener, float delayClose)
    {
        List<(string, bool, BaseWindow?)>? later = null;
        foreach (var below in Reversed(windowList))
        {
            if (below == opener || !IsWindowOpen(below))
            {
                continue;
            }
            bool notReopen = winInfos[below].notReopen;
            if (delayClose <= 0)
            {
                CloseWindow(below, notReopen, true);
            }
            else
            {
                (later ??= new()).Add((below, notReopen, winInfos[below].ins));
            }
        }
        return later;
    }

    private void ScheduleDelayedCloses(string opener, BaseWindow openerWindow, List<(string Name, bool NotReopen, BaseWindow? Target)> closes, float delay)
    {
        foreach (var (below, notReopen, target) in closes)
        {
            DelayedCall(delay, () =>
            {
                // Dropped when the full-screen window went meanwhile (or the window below is another object by now):
                // closing it then would leave nothing on the screen.
                if (winInfos.GetValueOrDefault(opener)?.ins != openerWindow || !IsLive(openerWindow) || winInfos.GetValueOrDefault(below)?.ins != target)
                {
                    return;
                }
                CloseWindow(below, notReopen, true);
            });
        }
    }

    private void AddBackgroundEffect(BaseWindow window, float delay)
    {
        if (window.ContentPane?.GetChild("BackgroundEffectLoader") is not UiLoader loader || loader.Parent is not { } parent)
        {
            return;
        }
        SceneObject effect;
        try
        {
            effect = ResHelper.InstantiateEffect("fx_ui_main");
        }
        catch (InvalidOperationException ex)
        {
            Debugger.LogError("fx_ui_main: " + ex.Message);
            return;
        }
        var holder = new UiGraph(Ui) { Name = "BackgroundEffect" };
        holder.Hold(effect);
        // The effect goes back to its cache when its window leaves the screen; the holder only shows it.
        holder.OnRemovedFromStage.Add(_ =>
        {
            holder.Hold(null);
            if (!effect.IsDestroyed && !effect.IsDestroyRequested)
            {
                ResHelper.DestroySceneObject(effect, true);
            }
        });
        holder.SetPosition(loader.X + loader.Width * 0.5f, loader.Y + loader.Height * 0.5f);
        holder.SetScale(80, 80);
        parent.AddChildAt(holder, parent.GetChildIndex(loader));
        holder.Visible = false;
        DelayedCall(delay, () =>
        {
            if (!holder.IsDisposed)
            {
                holder.Visible = true;
            }
        });
    }

    /// <summary>The real close: <paramref name="notReopen"/> also drops the name from the history; <paramref name="force"/> reopens nothing.</summary>
    public void CloseWindow(string name, bool notReopen, bool force)
    {
        if (!winInfos.TryGetValue(name, out var entry))
        {
            return;
        }
        bool wasTopFullScreen = IsTopFullScreenWindow(name);
        if (notReopen)
        {
            windowList.Remove(name);
        }
        if (entry.ins is { } window)
        {
            entry.ins = null;
            if (!window.IsClose && !window.IsDisposed)
            {
                window.Close();
            }
            ReleaseHeldPackages(entry);
            RemovePkg?.Invoke(name);
            // Out of the open list before reopening: the reopening may open this very name again.
            OpenWindowList.Remove(name);
            if (wasTopFullScreen && !force)
            {
                ReopenFromHistory();
            }
        }
        else
        {
            OpenWindowList.Remove(name);
        }
        if (entry.hideAction is { } hide)
        {
            entry.hideAction = null;
            hide();
        }
    }

    /// <summary>Plays the close animation, then closes for good (out of the history, reopening what it covered).</summary>
    public void CloseWindow(string name) => CloseWindow(name, (Action?)null);

    public void CloseWindow(string name, Action? callback)
    {
        PlayCloseWindowAnim(name, 0, () =>
        {
            CloseWindow(name, true, false);
            callback?.Invoke();
        });
    }

    [LuaHide]
    public void CloseWindow(Type type, bool notReopen) => CloseWindow(type.Name, notReopen, false);

    private void ReopenFromHistory()
    {
        var collected = new List<string>();
        foreach (var name in Reversed(windowList))
        {
            var info = winInfos.GetValueOrDefault(name);
            if (!IsWindowOpen(name))
            {
                collected.Add(name);
            }
            if (info?.hideBelow == true)
            {
                break;
            }
        }
        for (int i = collected.Count - 1; i >= 0; i--)
        {
            var name = collected[i];
            if (!IsWindowOpen(name) && winInfos.TryGetValue(name, out var info))
            {
                OpenWindow(name, info.layer, true, 0, false, true, 0, info.args);
            }
        }
    }

    private void ReleaseHeldPackages(WindowInfo entry)
    {
        if (entry.heldPackages is not { } held)
        {
            return;
        }
        entry.heldPackages = null;
        foreach (var package in held)
        {
            RemovePackage(package, false);
        }
    }

    /// <summary>Closes everything above <paramref name="name"/> in the history (after their close animations) and brings it back.</summary>
    public void CloseToWindow(string name)
    {
        if (!windowList.Contains(name))
        {
            return;
        }
        var routine = CloseToWindowRoutine(name);
        if (CoroutineManager.Singleton is { } scheduler && scheduler.AddCoroutine(routine) >= 0)
        {
            return;
        }
        RuntimeHost.Current.StartRoutine(routine);
    }

    private IEnumerator CloseToWindowRoutine(string name)
    {
        var above = new List<string>();
        float wait = 0;
        foreach (var other in Reversed(windowList))
        {
            if (other == name)
            {
                break;
            }
            above.Add(other);
            if (IsWindowOpen(other))
            {
                wait = PlayCloseWindowAnim(other, wait, null);
            }
        }
        if (wait > 0)
        {
            yield return new WaitForSeconds(wait);
        }
        foreach (var other in above)
        {
            CloseWindow(other, true, true);
        }
        if (!IsWindowOpen(name) && winInfos.TryGetValue(name, out var info))
        {
            OpenWindow(name, info.layer, true, 0, true, true, 0, info.args);
        }
    }

    public void CloseAllWindow(bool force)
    {
        foreach (var entry in winInfos.Values.ToArray())
        {
            if (force || entry.isCloseOnCloseAll)
            {
                CloseWindow(entry.scptName, true, true);
            }
        }
    }

    public void HideWindow(string name)
    {
        if (winInfos.TryGetValue(name, out var entry) && entry.ins is { } window && IsLive(window) && !window.IsHide)
        {
            window.Hide();
        }
    }

    /// <summary>Closes the history's windows and opens them again (after a language change): "ClearLuaWins" runs first.</summary>
    public void ReopenCurrentWindow()
    {
        ScriptManager.Singleton.CallFunctionNoParaAndReturn("ClearLuaWins");
        var names = new List<string>();
        foreach (var name in Reversed(windowList))
        {
            names.Add(name);
            CloseWindow(name);
        }
        for (int i = names.Count - 1; i >= 0; i--)
        {
            if (winInfos.TryGetValue(names[i], out var info))
            {
                OpenWindow(names[i], info.layer, info.isCloseOnCloseAll, 0, false, false, 0, info.args);
            }
        }
    }

    /// <summary>Plays the window's close animation; answers how long to wait (at least <paramref name="maxWaitTime"/>).</summary>
    public float PlayCloseWindowAnim(string windowName, float maxWaitTime, Action? callback)
    {
        if (GetWindow(windowName) is not { ContentPane: { } pane })
        {
            return maxWaitTime;
        }
        // What the backdrop does is read now: a callback run at once may close the window and dispose its content.
        bool ownPopBg = pane.GetChild("PopBg") is UiGraph;
        var otherPopBg = AlreadyOpenPopWin(windowName);
        var cover = new UiGraph(Ui) { Name = "CloseCover" };
        cover.DrawRect(pane.Width, pane.Height, 0, Engine.Content.Data.Color32.White, Ui.ModalLayerColor);
        cover.Alpha = 0;
        pane.AddChild(cover);
        var anim = pane.GetTransition("out");
        if (windowName == "HomeWindow" && pane.GetChild("HomeCtrl") is UiComponent homeCtrl)
        {
            anim = homeCtrl.GetTransition("out");
        }
        if (anim is not null)
        {
            if (!anim.IsPlaying)
            {
                maxWaitTime = Math.Max(anim.TotalDuration, maxWaitTime);
                anim.Play(callback);
            }
        }
        else
        {
            callback?.Invoke();
        }
        if (pane.GetChild("BlackBgAni") is UiComponent blackBg && blackBg.GetTransition("out") is { IsPlaying: false } blackOut)
        {
            blackOut.Play();
        }
        if (Launch.HighQuality && GrabBloomBackdrop.Find() is { } bloom)
        {
            if (otherPopBg is { } otherBg)
            {
                float wait = maxWaitTime;
                Ui.Timers.After(wait, () => bloom.PairWith(otherBg));
            }
            else if (ownPopBg)
            {
                bloom.ResetAndDeactivate();
            }
        }
        return maxWaitTime;
    }

    /// <summary>Switches off the windows opened before <paramref name="checkPoint"/>; their wrapped effects survive it.</summary>
    public void HideBelowWindow(string checkPoint) => SetBelowActive(checkPoint, false);

    public void ShowBelowWindow(string checkPoint) => SetBelowActive(checkPoint, true);

    private void SetBelowActive(string checkPoint, bool active)
    {
        WrappedEffectTools.IgnoreDisableIsDestroy = !active;
        foreach (var name in OpenWindowList.ToArray())
        {
            if (name == checkPoint)
            {
                break;
            }
            if (winInfos.GetValueOrDefault(name)?.ins is { } window)
            {
                window.SetActive(active);
            }
        }
    }

    // ---- queries ----

    /// <summary>The live window (shown or hidden), or null.</summary>
    public BaseWindow? GetWindow(string name) =>
        winInfos.TryGetValue(name, out var entry) && entry.ins is { } window && IsLive(window) ? window : null;

    public bool IsWindowInit(string name) => GetWindow(name) is not null;

    public bool IsWindowOpen(string name) => GetWindow(name) is { IsHide: false };

    public UiComponent? GetLayerRoot(UILayer layer) => layerRoots.GetValueOrDefault(layer);

    [LuaHide]
    public List<string> GetAllOpenWindow() => OpenWindowList;

    public bool IsWindowInList(string name) => windowList.Contains(name);

    public void RemoveWindowList(string? name)
    {
        if (name is not null)
        {
            windowList.Remove(name);
        }
    }

    public UILayer GetOpenWindowLayer(string name) => winInfos.TryGetValue(name, out var entry) ? entry.layer : UILayer.MainUI;

    public int GetOpenWindowSortingOrder(string name) => GetWindow(name)?.SortingOrder ?? -1;

    public bool IsFullScreenWindow(string name) => winInfos.TryGetValue(name, out var entry) && entry.hideBelow;

    public bool IsTopFullScreenWindow(string name)
    {
        foreach (var other in Reversed(windowList))
        {
            if (winInfos.TryGetValue(other, out var entry) && entry.hideBelow)
            {
                return other == name;
            }
        }
        return false;
    }

    public string? GetTopWindow()
    {
        foreach (var name in Reversed(windowList))
        {
            if (GetWindow(name) is { isTop: true })
            {
                return name;
            }
        }
        return windowList.Contains("BattleUIWindow") ? "BattleUIWindow" : null;
    }

    /// <summary>The "PopBg" graph of the topmost other open window that has one, or null.</summary>
    public UiGraph? AlreadyOpenPopWin(string name)
    {
        foreach (var other in Reversed(windowList))
        {
            if (other != name && IsWindowOpen(other) && GetWindow(other)?.ContentPane?.GetChild("PopBg") is UiGraph popBg)
            {
                return popBg;
            }
        }
        return null;
    }

    // ---- messages and callbacks ----

    public void SendWindowMessage(string winName, int msgId, object? data) => GetWindow(winName)?.HandleMessage(msgId, data);

    /// <summary>Sends to every live window on <see cref="UILayer.HUD"/>, <see cref="UILayer.HUD1"/> and <see cref="UILayer.Guide"/>.</summary>
    public void SendBroadcastMessage(int msgId, object? data)
    {
        foreach (var entry in winInfos.Values.ToArray())
        {
            int layer = (int)entry.layer;
            if (entry.ins is { } window && IsLive(window) && layer <= 6 && (BroadcastMask & (1 << layer)) != 0)
            {
                window.HandleMessage(msgId, data);
            }
        }
    }

    [LuaHide]
    public void SetOpenWindowCallFunc(Action<string>? action)
    {
        if (action is not null)
        {
            OpenAct = action;
        }
    }

    [LuaHide]
    public void SetOnShownComplete(string winName, Action? action)
    {
        if (action is not null && winInfos.TryGetValue(winName, out var entry) && !entry.shownAction.Contains(action))
        {
            entry.shownAction.Add(action);
        }
    }

    [LuaHide]
    public void SetOnHideComplete(string winName, Action? action)
    {
        if (action is not null && winInfos.TryGetValue(winName, out var entry))
        {
            entry.hideAction = action;
        }
    }

    /// <summary>Packages loaded with each new window object of that name (a Lua array of names).</summary>
    public void SetNeedLoadPackage(string winName, LuaTable? packageList)
    {
        if (packageList is null)
        {
            return;
        }
        var names = new List<string>();
        for (long i = 1; packageList[i] is string package; i++)
        {
            names.Add(package);
        }
        SetNeedLoadPackage(winName, names);
    }

    [LuaHide]
    public void SetNeedLoadPackage(string winName, List<string>? packageList)
    {
        if (packageList is not null && winInfos.TryGetValue(winName, out var entry))
        {
            entry.needLoadPackage = packageList;
        }
    }

    /// <summary>Shows the blurred backdrop just below <paramref name="displayObject"/> (high quality only).</summary>
    public void ShowGrabBloom(UiObject? displayObject, float interval)
    {
        if (displayObject is not null && Launch.HighQuality && GrabBloomBackdrop.Find() is { } bloom)
        {
            bloom.Activate();
            bloom.PairWith(displayObject);
        }
    }

    public void HideGrabBloom(UiObject? displayObject, float maxWaitTime)
    {
        if (displayObject is not null && Launch.HighQuality && GrabBloomBackdrop.Find() is { } bloom)
        {
            bloom.Unpair(displayObject);
            bloom.ResetAndDeactivate();
        }
    }

    private static bool EntersHistory(UILayer layer) => (int)layer > 8 || (OutOfHistoryMask & (1 << (int)layer)) == 0;

    private static bool IsLive(BaseWindow window) => !window.IsClose && !window.IsDisposed;

    // Walks from the top of a copy, so opening or closing on the way cannot break the walk.
    private static IEnumerable<string> Reversed(List<string> list)
    {
        var copy = list.ToArray();
        for (int i = copy.Length - 1; i >= 0; i--)
        {
            yield return copy[i];
        }
    }

    /// <summary>Test hook: forgets windows, history, packages and layers. The runtime never calls it.</summary>
    internal void ResetForTests()
    {
        windowList.Clear();
        OpenWindowList.Clear();
        _pkgRef.Clear();
        winInfos.Clear();
        layerRoots.Clear();
        OpenAct = AddPkg = RemovePkg = null;
    }
}
