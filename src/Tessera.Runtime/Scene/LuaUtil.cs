using System.Drawing;
using System.Numerics;
using Tessera.Engine.Audio;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Graphics;
using Tessera.Engine.Scene;
using Tessera.Lua;
using Tessera.Runtime.Core;
using Tessera.Runtime.Script;
using Tessera.Tween;
using Tessera.UI;
using Tessera.UI.Rendering;

namespace Tessera.Runtime.Scene;

/// <summary>One-call operations on scene objects and UI objects for the scripts, so a script moves, colours, re-parents,
/// re-layers or inspects an object without one binding crossing per property.</summary>
/// <remarks>
/// <para>Main thread only. The only state is the colours remembered by <see cref="ChangeAllGraphicColor"/>. Operations that
/// need a component return quietly (or 0, or an empty rectangle) when the object lacks it; the others expect a present
/// object. UI operations take toolkit objects: a UI "graphic" is an image, a loader or a text field, a raw image is a
/// loader. They speak the toolkit's terms: y grows downwards, and anchors, pivots and image rectangles are fractions from
/// the top left.</para>
/// <para>Kept as given: the member names (<c>resetAllGraphicColor</c>, <c>getVector3List</c>, <c>isClickSceneObject</c>),
/// the field <c>originGraphicColors</c> and the log line "Layer中不存在,请手动添加LayerName".</para>
/// </remarks>
[LuaExport]
public static class LuaUtil
{
    /// <summary>The colour each tinted graphic had before its last <see cref="ChangeAllGraphicColor"/>.</summary>
    [LuaHide]
    public static readonly Dictionary<UiObject, Color32> originGraphicColors = new();

    /// <summary>The lowest y a camera rig is moved to by <see cref="CameraMove"/>.</summary>
    public const float CameraRigFloor = -3f;

    static LuaUtil() => SingletonResets.Register(static () => originGraphicColors.Clear());

    public static Vector3 GetGOLocalPos(SceneObject go) => go.Transform.LocalPosition;

    public static Vector3 GetGOPos(SceneObject go) => go.Transform.Position;

    public static void SetGOLocalPos(SceneObject go, float x, float y, float z) => go.Transform.LocalPosition = new Vector3(x, y, z);

    public static void SetGOLocalPos(SceneObject go, Vector3 pos) => go.Transform.LocalPosition = pos;

    /// <summary>Copies <paramref name="go2"/>'s local position to <paramref name="go"/>; nothing when either is missing.</summary>
    public static void SetGOLocalPos(SceneObject? go, SceneObject? go2)
    {
        if (go is not null && go2 is not null)
        {
            go.Transform.LocalPosition = go2.Transform.LocalPosition;
        }
    }

    public static void MoveGoLocalPos(SceneObject go, float x, float y, float z) => go.Transform.LocalPosition += new Vector3(x, y, z);

    public static void SetGOPos(SceneObject go, float x, float y, float z) => go.Transform.Position = new Vector3(x, y, z);

    /// <summary>Local scale (x, y, z), times the current local scale when <paramref name="isRelative"/>.</summary>
    public static void SetGOScale(SceneObject go, float x, float y, float z, bool isRelative) =>
        go.Transform.LocalScale = new Vector3(x, y, z) * (isRelative ? go.Transform.LocalScale : System.Numerics.Vector3.One);

    public static void SetGOLocalEuler(SceneObject go, float x, float y, float z) => go.Transform.LocalEulerAngles = new Vector3(x, y, z);

    public static void SetGOWorldEuler(SceneObject go, float x, float y, float z) => go.Transform.EulerAngles = new Vector3(x, y, z);

    /// <summary>The UI object's position; the toolkit is flat, so <paramref name="z"/> is not kept.</summary>
    public static void SetGOAnchorPosition3D(UiObject? go, float x, float y, float z) => go?.SetPosition(x, y);

    /// <summary>Puts <paramref name="child"/> under <paramref name="parent"/>, keeping its world placement; nothing when either is missing.</summary>
    public static void SetParent(SceneObject? child, SceneObject? parent)
    {
        if (child is not null && parent is not null)
        {
            child.SetParent(parent, worldPositionStays: true);
        }
    }

    /// <summary>Colours the object's graphic with bytes 0-255.</summary>
    public static void SetColor(UiObject go, int r, int g, int b, int a) => TrySetGraphicColor(go, new Color32(Byte(r), Byte(g), Byte(b), Byte(a)));

    public static void SetText(UiObject go, string content)
    {
        if (go is UiTextField text)
        {
            text.Text = content ?? "";
        }
    }

    public static void SetSprite(UiObject go, UiSprite? sprite)
    {
        if (go is UiImage image)
        {
            image.Sprite = sprite;
        }
    }

    /// <summary>The UI object's size.</summary>
    public static void SetGOSizeDelta(UiObject go, float width, float height) => go.SetSize(width, height);

    /// <summary>Anchors the object's left and top edges to (<paramref name="minX"/>, <paramref name="minY"/>) and its right and
    /// bottom edges to (<paramref name="maxX"/>, <paramref name="maxY"/>), fractions of its parent; it keeps its box now and
    /// follows the parent's size after.</summary>
    public static void SetAnchor(UiObject go, float minX, float minY, float maxX, float maxY) =>
        go.SetAnchors(new Vector2(minX, minY), new Vector2(maxX, maxY));

    /// <summary>The point the object scales about, as fractions of its size.</summary>
    public static void SetPivot(UiObject go, float x, float y) => go.Pivot = new Vector2(x, y);

    /// <summary>The part of a loader's image it shows, as fractions of the image; nothing for other objects.</summary>
    public static void SetRawImgRect(UiObject? go, float offx, float offy, float width, float height)
    {
        if (go is UiLoader loader)
        {
            loader.UvRect = new RectangleF(offx, offy, width, height);
        }
    }

    /// <summary>The part of a loader's image it shows; (0, 0, 0, 0) for other objects.</summary>
    public static RectangleF GetRawImgUVRect(UiObject? go) => go is UiLoader loader ? loader.UvRect : RectangleF.Empty;

    /// <summary>Insets a full-screen panel by the notch heights: its top edge <paramref name="top"/> below its anchors, its
    /// bottom edge <paramref name="bottom"/> above them, its sides on them. A panel without anchors is first stretched over
    /// its parent. <paramref name="left"/> and <paramref name="right"/> are not used.</summary>
    public static void SetUINotch(UiObject? obj, float top, float bottom, float left, float right)
    {
        if (obj is null)
        {
            return;
        }
        if (!obj.IsAnchored)
        {
            obj.SetAnchors(System.Numerics.Vector2.Zero, System.Numerics.Vector2.One);
        }
        obj.SetOffsets(new Vector2(0, top), new Vector2(0, -bottom));
    }

    /// <summary>Gives the animator the controller at <paramref name="controllerPath"/> in the built-in resources; nothing when
    /// the animator or path is missing or the resource is not a controller (logged).</summary>
    public static void SetAnimatorController(Animator? anim, string? controllerPath)
    {
        if (anim is null || string.IsNullOrEmpty(controllerPath))
        {
            return;
        }
        if (BuiltinAssets.LoadAnimatorController(controllerPath) is { } controller)
        {
            anim.Controller = controller;
        }
    }

    /// <summary>Local position from s to d, <paramref name="progress"/> clamped to 0-1.</summary>
    public static void LerpLocalPos(SceneObject go, float sx, float sy, float sz, float dx, float dy, float dz, float progress) =>
        go.Transform.LocalPosition = Lerp(sx, sy, sz, dx, dy, dz, progress);

    /// <summary>World position from s to d, <paramref name="progress"/> clamped to 0-1.</summary>
    public static void LerpPos(SceneObject go, float sx, float sy, float sz, float dx, float dy, float dz, float progress) =>
        go.Transform.Position = Lerp(sx, sy, sz, dx, dy, dz, progress);

    public static Vector3 Vector3(float x, float y, float z) => new(x, y, z);

    public static float GetRectWidth(UiObject? go) => go?.Width ?? 0;

    public static float GetRectHeight(UiObject? go) => go?.Height ?? 0;

    public static float GetGORectX(UiObject? go) => go?.X ?? 0;

    public static float GetGORectY(UiObject? go) => go?.Y ?? 0;

    public static float GetGORectWidth(UiObject? go) => go?.Width ?? 0;

    public static float GetGORectHeight(UiObject? go) => go?.Height ?? 0;

    /// <summary>The object's rectangle in its parent; all zero without an object.</summary>
    public static RectangleF GetRect(UiObject? go) => go is null ? RectangleF.Empty : new RectangleF(go.X, go.Y, go.Width, go.Height);

    public static float GetRectX(RectangleF rect) => rect.X;

    public static float GetRectY(RectangleF rect) => rect.Y;

    public static float GetRectWidth(RectangleF rect) => rect.Width;

    public static float GetRectHeight(RectangleF rect) => rect.Height;

    /// <summary>Multiplies the colour of every graphic under <paramref name="rootObj"/> (itself included, hidden ones too) by a
    /// tint on the 0-255 scale, remembering each graphic's colour first.</summary>
    public static void ChangeAllGraphicColor(UiObject rootObj, float r, float g, float b, float a)
    {
        var tint = new Vector4(r, g, b, a) / 255f;
        foreach (var graphic in Graphics(rootObj))
        {
            if (TryGetGraphicColor(graphic, out var color))
            {
                originGraphicColors[graphic] = color;
                TrySetGraphicColor(graphic, new Color32(Scale(color.R, tint.X), Scale(color.G, tint.Y), Scale(color.B, tint.Z), Scale(color.A, tint.W)));
            }
        }
    }

    /// <summary>Gives every graphic under <paramref name="rootObj"/> back its remembered colour and forgets it.</summary>
    public static void resetAllGraphicColor(UiObject rootObj)
    {
        if (originGraphicColors.Count == 0)
        {
            return;
        }
        foreach (var graphic in Graphics(rootObj))
        {
            if (originGraphicColors.Remove(graphic, out var color))
            {
                TrySetGraphicColor(graphic, color);
            }
        }
    }

    /// <summary>A new audio source on the object; null without an object.</summary>
    public static AudioSource? AddNewAudioSource(SceneObject? obj) => obj?.AddComponent<AudioSource>();

    /// <summary>The names from just below <paramref name="root"/> down to <paramref name="child"/>, joined with "."; the walk stops at
    /// the top of the hierarchy when <paramref name="root"/> is not above <paramref name="child"/>.</summary>
    public static string GetChildFullNamePath(Transform child, Transform? root)
    {
        var names = new List<string>();
        for (var at = child.SceneObject; at is not null && at != root?.SceneObject; at = at.Parent)
        {
            names.Add(at.Name);
        }
        names.Reverse();
        return string.Join(".", names);
    }

    /// <summary>Every object under <paramref name="rootObj"/>, inactive ones too, depth first, with its path below it.</summary>
    public static List<NameMapInfo> GenAllChildInfo(SceneObject rootObj) => GenAllChildInfo(rootObj.Transform);

    /// <summary>Every object under <paramref name="root"/>, inactive ones too, depth first, with its path below it.</summary>
    public static List<NameMapInfo> GenAllChildInfo(Transform root)
    {
        var found = new List<NameMapInfo>();
        void Walk(SceneObject obj, string prefix)
        {
            foreach (var child in obj.Children)
            {
                string path = prefix.Length == 0 ? child.Name : prefix + "." + child.Name;
                found.Add(new NameMapInfo(path, child));
                Walk(child, path);
            }
        }
        Walk(root.SceneObject, "");
        return found;
    }

    /// <summary>Destroys every direct child of <paramref name="rootObj"/> except <paramref name="keepObj"/>.</summary>
    public static void RemoveAllChildren(SceneObject rootObj, SceneObject? keepObj)
    {
        foreach (var child in rootObj.Children.ToArray())
        {
            if (child != keepObj)
            {
                rootObj.Host.Destroy(child);
            }
        }
    }

    /// <summary>Every renderer under <paramref name="obj"/> (inactive too) gets the sorting order <paramref name="baseOrder"/> when
    /// <paramref name="force"/>, else its own order raised by it.</summary>
    public static void SetChildrenOrderInLayer(SceneObject obj, int baseOrder, bool force)
    {
        foreach (var renderer in obj.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            renderer.SortingOrder = force ? baseOrder : renderer.SortingOrder + baseOrder;
        }
    }

    /// <summary>Tweens the camera's rig (its parent) to <paramref name="destPosition"/> (or by it, when <paramref name="isRelative"/>)
    /// over <paramref name="moveTime"/> seconds with the tween ease numbered <paramref name="moveType"/>; the rig never goes below y = -3.</summary>
    /// <returns>The tween id, or -1 when nothing moved.</returns>
    public static int CameraMove(Camera? camera, Vector3 destPosition, float moveTime, int moveType, Action? callBack, bool isRelative)
    {
        if (camera is null || camera.IsDestroyed)
        {
            RuntimeHost.Log.Warning("CameraMove: no camera; nothing moves");
            return -1;
        }
        if (camera.SceneObject.Parent is not { } rig)
        {
            RuntimeHost.Log.Warning($"CameraMove: camera '{camera.Name}' has no rig above it; nothing moves");
            return -1;
        }
        var target = isRelative ? rig.Transform.LocalPosition + destPosition : destPosition;
        target.Y = MathF.Max(target.Y, CameraRigFloor);
        var ease = Enum.IsDefined((Ease)moveType) ? (Ease)moveType : Ease.Linear;
        var tween = RuntimeTweens.System.MoveLocal(rig.Transform, target, float.IsNaN(moveTime) ? 0 : moveTime).SetEase(ease).SetTarget(rig);
        return ScriptTweens.CompleteInLua(tween, callBack);
    }

    /// <summary>Gives the object and every descendant the named layer: each when <paramref name="force"/> or when it is still on
    /// "Default". An unknown name is logged and changes nothing.</summary>
    public static void ChangeLayer(Transform trans, string targetLayer, bool force)
    {
        int layer = SceneLayers.NameToLayer(targetLayer);
        if (layer < 0)
        {
            RuntimeHost.Log.Info("Layer中不存在,请手动添加LayerName");
            return;
        }
        void Apply(SceneObject obj)
        {
            if (force || obj.Layer == SceneLayers.Default)
            {
                obj.Layer = layer;
            }
            foreach (var child in obj.Children)
            {
                Apply(child);
            }
        }
        Apply(trans.SceneObject);
    }

    /// <summary><paramref name="count"/> zero vectors.</summary>
    public static List<Vector3> getVector3List(int count) => [.. Enumerable.Repeat(System.Numerics.Vector3.Zero, Math.Max(0, count))];

    /// <summary>Whether the first touch lies inside the UI object's rectangle; false with no touch down or no object.</summary>
    public static bool isClickSceneObject(UiObject? go)
    {
        if (go is null || !RuntimeHost.IsAttached || RuntimeHost.Current.Input.Touches is not { Count: > 0 } touches)
        {
            return false;
        }
        var window = touches[0].Position;
        var stagePoint = go.Stage is { } stage ? stage.WindowToStage(window) : window;
        var local = go.StageToLocal(stagePoint);
        return local.X >= 0 && local.Y >= 0 && local.X <= go.Width && local.Y <= go.Height;
    }

    /// <summary>How long the particle systems under <paramref name="obj"/> play, in seconds: the longest of the active, emitting ones
    /// (delay, then the lifetime or the cycle, then the last repeated burst).</summary>
    public static float ParticleSystemLength(SceneObject? obj)
    {
        if (obj is null)
        {
            return 0;
        }
        float longest = 0;
        foreach (var system in obj.GetComponentsInChildren<ParticleSystem>())
        {
            if (!system.EmissionEnabled)
            {
                continue;
            }
            float burstEnd = 0;
            foreach (var burst in system.Bursts)
            {
                burstEnd = MathF.Max(burstEnd, burst.Time + burst.RepeatInterval * burst.Cycles);
            }
            float body = system.EmissionRate <= 0 ? system.StartLifetime : MathF.Max(system.Duration, system.StartLifetime);
            longest = MathF.Max(longest, system.StartDelay + body + burstEnd);
        }
        return longest;
    }

    /// <summary>Does nothing: the desktop client has no vibration motor.</summary>
    public static void Vibrate()
    {
    }

    /// <summary>Does nothing.</summary>
    public static void CameraShake()
    {
    }

    /// <summary>Does nothing.</summary>
    public static void ShowConfigErrorTips(string content)
    {
    }

    private static Vector3 Lerp(float sx, float sy, float sz, float dx, float dy, float dz, float progress)
    {
        float t = float.IsNaN(progress) ? 0 : Math.Clamp(progress, 0, 1);
        return System.Numerics.Vector3.Lerp(new Vector3(sx, sy, sz), new Vector3(dx, dy, dz), t);
    }

    private static byte Byte(int value) => (byte)Math.Clamp(value, 0, 255);

    private static byte Scale(byte channel, float factor) => (byte)Math.Clamp(MathF.Round(channel * factor), 0, 255);

    private static IEnumerable<UiObject> Graphics(UiObject root)
    {
        yield return root;
        if (root is UiComponent component)
        {
            foreach (var child in component.Children)
            {
                foreach (var inner in Graphics(child))
                {
                    yield return inner;
                }
            }
        }
    }

    private static bool TryGetGraphicColor(UiObject graphic, out Color32 color)
    {
        switch (graphic)
        {
            case UiImage image: color = image.Color; return true;
            case UiLoader loader: color = loader.Color; return true;
            case UiTextField text: color = text.Color; return true;
            default: color = default; return false;
        }
    }

    private static void TrySetGraphicColor(UiObject graphic, Color32 color)
    {
        switch (graphic)
        {
            case UiImage image: image.Color = color; break;
            case UiLoader loader: loader.Color = color; break;
            case UiTextField text: text.Color = color; break;
        }
    }
}
