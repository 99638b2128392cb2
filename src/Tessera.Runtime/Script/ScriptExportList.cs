using System.Drawing;
using System.Numerics;
using Tessera.Engine.Audio;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Graphics;
using Tessera.Engine.Input;
using Tessera.Engine.Platform;
using Tessera.Engine.Routines;
using Tessera.Engine.Scene;
using Tessera.Engine.Timing;
using Tessera.Lua;
using Tessera.Runtime.Core;
using Tessera.Runtime.Core.Storage;
using Tessera.Runtime.Core.Storage.Common;
using Tessera.Runtime.Net;
using Tessera.Runtime.Resources;
using Tessera.Runtime.Text;
using Tessera.Runtime.UI;
using Tessera.UI;
using Tessera.UI.Events;
using Tessera.UI.Transitions;

namespace Tessera.Runtime.Script;

/// <summary>
/// What the scripts see: the types that get Lua bindings, the callback types a Lua function may become, and the
/// members that must stay out of Lua.
/// </summary>
/// <remarks>
/// <para>The Lua binding generator reads this file when Tessera.Runtime is built and writes one C function per member
/// of every listed type; <c>ScriptManager.Init</c> registers them all. Nothing is looked up by reflection at run time.</para>
/// <para>To export a type, add one line <c>typeof(MyType),</c> to <see cref="ScriptCallableTypes"/> in its group (and a
/// project reference when the type lives in an assembly Tessera.Runtime does not reference yet). Every public member
/// becomes callable; keep one out with <c>[LuaHide]</c> on it or, for a type that is not ours, with a
/// <see cref="BlackList"/> entry. A type of this assembly may carry <c>[LuaExport]</c> instead, but it must still be
/// listed (a test checks). A callback parameter of a listed member takes a Lua function when its delegate type is in
/// <see cref="ScriptCallbackTypes"/> or is any other delegate of supported parameter types.</para>
/// <para>The build rewrites the scripts' annotations, docs/lua/tessera.lua, when the list changes: commit that file
/// with the change (after a rebase conflict in it, take either side and build again).</para>
/// <para>The build fails (TLUA002) when a listed type cannot be bound (open generic, not public, a ref struct) and
/// (TLUA003) when a black list entry names no member. Members the generator cannot bind are left out with an
/// informational TLUA001 naming the reason: pointer and span parameters, ref returns, <c>in</c> parameters, and
/// generic methods whose type arguments are neither inferable from their parameters nor one type given first as a
/// type table (<c>obj:GetComponent(Camera)</c>).</para>
/// </remarks>
public static class ScriptExportList
{
    /// <summary>The types the scripts may use, each bound once (a repeated entry is ignored).</summary>
    public static readonly IReadOnlyList<Type> ScriptCallableTypes =
    [
        // language and engine basics
        typeof(Vector2),
        typeof(Vector3),
        typeof(Vector4),
        typeof(Quaternion),
        typeof(Matrix4x4),
        typeof(Color32),
        typeof(RectangleF),
        typeof(Rectangle),

        // engine services
        typeof(Tessera.Engine.Hosting.GameHost),
        typeof(FrameTime),
        typeof(ApplicationInfo),
        typeof(RuntimePlatform),
        typeof(PlayerSettings),
        typeof(ScreenInfo),
        typeof(SystemInfo),
        typeof(InputState),
        typeof(Touch),
        typeof(TouchPhase),
        typeof(KeyCode),
        typeof(Gyroscope),
        typeof(SceneManager),
        typeof(SceneLoadMode),
        typeof(AsyncOperation),
        typeof(WaitForSeconds),
        typeof(EngineLog),

        // scene objects and components
        typeof(Tessera.Engine.Scene.Scene),
        typeof(SceneObject),
        typeof(Component),
        typeof(Behaviour),
        typeof(Transform),
        typeof(Camera),
        typeof(CameraClearMode),
        typeof(Renderer),
        typeof(MeshRenderer),
        typeof(SpriteRenderer),
        typeof(TextRenderer),
        typeof(ParticleSystem),
        typeof(Animator),
        typeof(AnimationClip),
        typeof(Material),
        typeof(Mesh),
        typeof(Texture),
        typeof(Texture2D),
        typeof(RenderTexture),
        typeof(RenderTextureFormat),
        typeof(AudioSource),
        typeof(AudioClip),
        typeof(AudioListener),
        typeof(Tessera.Engine.Video.VideoClip),
        typeof(Tessera.Engine.Video.VideoPlayer),

        // colliders and their queries
        typeof(Tessera.Engine.Physics.ColliderSystem),
        typeof(Tessera.Engine.Physics.Collider2D),
        typeof(Tessera.Engine.Physics.PolygonCollider2D),
        typeof(Tessera.Engine.Physics.BoxCollider2D),
        typeof(Tessera.Engine.Physics.BoxCollider),
        typeof(Tessera.Engine.Physics.Ray),
        typeof(Tessera.Engine.Physics.RaycastHit),

        // runtime: core
        typeof(RuntimeHost),
        typeof(BaseConfig),
        typeof(IOTools),
        typeof(FileUtils),
        typeof(Debugger),
        typeof(DebugLevel),
        typeof(DebugMethod),
        typeof(IdAssginer),
        typeof(CoroutineManager),

        // runtime: resources
        typeof(ResHelper),
        typeof(Asset),
        typeof(ResourceType),
        typeof(ResLoadingState),
        typeof(AssetManager),
        typeof(BundleAsset),
        typeof(ModelAsset),
        typeof(ModelAssetManager),
        typeof(EffectAsset),
        typeof(EffectAssetManager),
        typeof(TextureAsset),
        typeof(TextureAssetManager),
        typeof(SceneAsset),
        typeof(SceneAssetManager),
        typeof(AudioAsset),
        typeof(AudioAssetManager),
        typeof(MeshAsset),
        typeof(MeshAssetManager),
        typeof(AnimationClipAsset),
        typeof(AnimationClipAssetManager),
        typeof(VideoAsset),
        typeof(VideoAssetManager),
        typeof(ObjectPoolManager),
        typeof(EffectHelper),
        typeof(SkillEffectsHelper),
        typeof(InstanceAssetRefHolder),

        // runtime: event sounds and video
        typeof(Tessera.Runtime.Media.EventAudioCom),
        typeof(Tessera.Runtime.Media.VideoManager),
        typeof(Tessera.SoundEvents.EventEmitter),

        // runtime: scripting host
        typeof(EventID),
        typeof(EventDispatcher),
        typeof(LuaUpdateManager),

        // runtime: hot update
        typeof(Tessera.Runtime.Update.WWWManager),

        // runtime: network
        typeof(LuaSocketManager),

        // runtime: clicks and tilt
        typeof(Tessera.Runtime.Input.PolygonClick),
        typeof(Tessera.Runtime.Input.PolygonClickChecker),
        typeof(Tessera.Runtime.Input.InputGyroscope),

        // runtime: text services
        typeof(DirtyWordChecker),
        typeof(StringUtil),
        typeof(StringExt),
        typeof(StringTools),
        typeof(PinYinConverterSafe),
        typeof(ClipboardTools),

        // plain language types
        typeof(List<int>),
        typeof(Action<string>),

        // runtime: hot update
        typeof(Tessera.Runtime.Update.ServerList),
        typeof(Tessera.Runtime.Update.MD5Util),
        typeof(Tessera.Runtime.Update.ResourceUpdate),

        // runtime: windows
        typeof(Launch),
        typeof(UILayer),
        typeof(WindowMsgEnum),
        typeof(UIManager),
        typeof(BaseWindow),
        typeof(BaseWindowLuaBridge),
        typeof(WrappedEffectTools),
        typeof(RedDotManager),
        typeof(RedDotTreeNode),
        typeof(ObjTreeNode),
        typeof(ListTreeNode),
        typeof(ProgressBar),
        typeof(VertexModifier),
        typeof(VertexProvider),
        typeof(RTManager),
        typeof(UIUtil),

        // UI toolkit: what window scripts reach through their content
        typeof(UiObject),
        typeof(UiComponent),
        typeof(UiWindow),
        typeof(UiButton),
        typeof(UiTextField),
        typeof(UiRichTextField),
        typeof(UiInputText),
        typeof(UiLoader),
        typeof(UiList),
        typeof(UiGraph),
        typeof(UiImage),
        typeof(UiProgressBar),
        typeof(UiController),
        typeof(UiTransition),
        typeof(UiEventListener),
        typeof(UiEvent),

        // tweens: the scripts' timed values and calls, and the ease numbers
        typeof(Tessera.Runtime.Scene.TweenExt),
        typeof(Tessera.Tween.Ease),
        typeof(System.Numerics.Vector3),

        // scene shorthands
        typeof(Tessera.Runtime.Scene.LuaUtil),
        typeof(Tessera.Runtime.Scene.NameMapInfo),
        typeof(Tessera.Runtime.Scene.TransformExtensionOrigin),
        typeof(Tessera.Runtime.Scene.SceneObjectExtension),
        typeof(List<Tessera.Runtime.Scene.NameMapInfo>),
        typeof(List<Transform>),
        typeof(List<SceneObject>),
        typeof(List<System.Numerics.Vector3>),

        // skeletons
        typeof(Tessera.Runtime.Scene.SkeletonAnimationUtil),
        typeof(Tessera.Runtime.Scene.ShowCGSkeleton),
        typeof(Tessera.Runtime.Scene.ScreenShotManager),
        typeof(Tessera.Runtime.Scene.PostManager),
        typeof(Tessera.Runtime.Scene.TimelineHelper),
        typeof(Tessera.Engine.Timelines.TimelinePlayer),
        typeof(Tessera.Engine.Timelines.TimelineTrack),
        typeof(Tessera.Engine.Timelines.TimelineTrackKind),
        typeof(Tessera.Engine.PostEffects.BloomEffect),
        typeof(Tessera.Engine.PostEffects.PostEffectStack),
        typeof(Tessera.Engine.PostEffects.PostEffectZone),
        typeof(Tessera.Skeleton.SkeletonPlayer),
        typeof(Tessera.Skeleton.SkeletonMeshRenderer),
        typeof(Tessera.Skeleton.Skeleton),
        typeof(Tessera.Skeleton.SkeletonTracks),
        typeof(Tessera.Skeleton.TrackEntry),
        typeof(Tessera.Skeleton.SkeletonEvent),
        typeof(Tessera.Skeleton.EventData),
        typeof(Tessera.Skeleton.SkeletonClip),
        typeof(List<float>),
        typeof(Tessera.Runtime.Scene.SkeletonGraphicUtil),
        typeof(Tessera.Skeleton.UI.UiSkeleton),
        typeof(Tessera.Skeleton.SkeletonDataAsset),
        typeof(Tessera.Skeleton.AnimatorSkeleton),
        typeof(AnimatorController),
    ];

    /// <summary>
    /// The delegate types a Lua function is turned into when the runtime stores or calls it; a Lua function passes
    /// wherever a member takes one of these (or any other delegate of types Lua can carry).
    /// </summary>
    public static readonly IReadOnlyList<Type> ScriptCallbackTypes =
    [
        typeof(EventAction),                        // (int, value)
        typeof(Action),                             // (); also the engine's parameterless event and the toolkit's transition-complete callback
        typeof(Action<UiObject>),                   // (UI object)
        typeof(Action<Transform>),                  // (transform)
        typeof(Func<double, double, double>),       // (double, double) -> double
        typeof(Func<double>),                       // () -> double
        typeof(Action<string, float>),              // (string, float)
        typeof(Action<string>),                     // (string)
        typeof(Action<double>),                     // (double)
        typeof(Action<float>),                      // (float)
        typeof(Action<Vector2>),                    // (2D vector)
        typeof(Action<UiEvent>),                    // the toolkit's event callback with its event context
        typeof(Action<LuaTable, object?>),          // (Lua table, value)
        typeof(Action<LuaTable, float>),            // (Lua table, float)
        typeof(Action<LuaTable, int, object?>),     // (Lua table, int, value)
        typeof(Action<LuaTable, BaseWindowLuaBridge>), // (Lua table, Lua window bridge)
        typeof(Action<uint, byte[]>),               // (unsigned int, bytes)
        typeof(Action<LuaTable>),                   // (Lua table)
        typeof(Action<object?>),                    // (value)
        typeof(Action<int>),                        // (int)
        typeof(Action<int, UiObject>),              // the toolkit's list item renderer
        typeof(Action<Asset>),                      // (asset)
        typeof(Tessera.Runtime.Scene.RepeatCallAction), // TweenExt's repeating call: () -> bool
        typeof(Action<int, byte[]>),                // (int, bytes)
        typeof(Action<Vector3>),                    // (3D vector)
        typeof(Action<Texture2D>),                  // (2D texture)
        typeof(Action<float, object?>),             // (float, value)
        typeof(Func<UiObject>),                     // the toolkit's list item provider
        typeof(Action<SceneObject?>),               // an instantiated object, or nil (ResHelper's asynchronous loads)
        typeof(ResHelper.CheckAction),              // (name) -> bool, ResHelper's keep-loading check
        typeof(Action<Tessera.Skeleton.TrackEntry?>),   // a skeleton track entry's completion (nil for an unknown animation)
        typeof(Action<Tessera.Skeleton.TrackEntry, Tessera.Skeleton.SkeletonEvent>), // a skeleton's animation event
        typeof(Action<Tessera.Engine.Timelines.TimelinePlayer>), // a timeline's end
    ];

    /// <summary>Members kept out of Lua: a type's full name, a member name and, for one overload only, its parameter types' full names.</summary>
    public static readonly IReadOnlyList<IReadOnlyList<string>> BlackList =
    [
        // The backend's hook behind OpenUrl: a script replacing it would bypass the http(s)-only check.
        ["Tessera.Engine.Platform.ApplicationInfo", "UrlOpener"],
        // The frame loop drives the scripts; a script running frames from inside one, or ending the host, breaks it.
        ["Tessera.Engine.Hosting.GameHost", "RunFrame"],
        ["Tessera.Engine.Hosting.GameHost", "Run"],
        ["Tessera.Engine.Hosting.GameHost", "StepFrames"],
        ["Tessera.Engine.Hosting.GameHost", "Dispose"],
        ["Tessera.Engine.Hosting.GameHost", "Backend"],
        // The client attaches the engine host once at boot.
        ["Tessera.Runtime.Core.RuntimeHost", "Attach"],
        // Whether an effect costs the camera an offscreen picture is the frame builder's question; scripts switch Enabled.
        ["Tessera.Engine.PostEffects.BloomEffect", "IsActive"],
        ["Tessera.Engine.PostEffects.PostEffectStack", "IsActive"],
    ];
}
