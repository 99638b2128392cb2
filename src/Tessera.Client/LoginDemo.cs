using Tessera.Engine.Content.Data;
using Tessera.Engine.Graphics;
using Tessera.Engine.Hosting;
using Tessera.Engine.Scene;
using Tessera.UI;
using Tessera.UI.Authoring;
using Tessera.UI.Layout;
using Tessera.UI.Packages;
using Tessera.UI.Raylib;

namespace Tessera.Client;

/// <summary>A scene that shows the sample's UI packages in the client: the "Base" layers from their bundle, and the login window
/// on the main layer with its "in" transition, its name input and its button.</summary>
/// <remarks>Bundles come from content/build/ui (written by <c>tessera ui build</c>); when that folder has none, they are built from
/// content/ui into the data folder first.</remarks>
public static class LoginDemo
{
    public const string SceneName = "LoginDemo";

    public static void Register(GameHost host, string contentDirectory) =>
        host.Scenes.Register(SceneName, scene => scene.CreateObject(SceneName).AddComponent(new LoginDemoBehaviour(contentDirectory)));
}

/// <summary>Owns the demo's UI context for as long as the scene lives.</summary>
public sealed class LoginDemoBehaviour : Behaviour
{
    private readonly string content;
    private UiContext? ui;

    public LoginDemoBehaviour(string contentDirectory) => content = contentDirectory;

    /// <summary>What the player typed when the button was last pressed.</summary>
    public string? SubmittedName { get; private set; }

    protected override void Start()
    {
        ui = new UiContext(Host) { Language = "ja" };
        if (Host.Graphics.DefaultFont is { IsBuiltin: false } font)
        {
            UiFonts.Register(ui, font, Path.GetFileNameWithoutExtension(font.Name));
        }
        var camera = SceneObject.AddComponent<Camera>();
        camera.BackgroundColor = new Color32(24, 28, 40, 255);
        camera.CullingMask = ~(1 << ui.UiLayer);
        var folder = BundleFolder();
        if (folder is null)
        {
            return;
        }
        bool astc = RaylibTextureSupport.SupportsAstc(); // false without a window
        Host.Log.Info($"GPU takes ASTC textures: {astc}; UI bundles {UiPackageBundles.FileName("Base", astc)} and the like");
        if (UiPackageBundles.TryLoad(ui, "Base", astc, folder) is null || UiPackageBundles.TryLoad(ui, "Login", astc, folder) is null)
        {
            return; // logged; the client keeps running without the window
        }
        if (ui.Packages.Create("Base", "UILayer") is not UiComponent layers)
        {
            return;
        }
        layers.Batching = true;
        layers.SetSize(ui.Stage.Root.Width, ui.Stage.Root.Height);
        layers.AddRelation(ui.Stage.Root, UiRelationType.FollowSize);
        ui.Stage.Root.AddChild(layers);
        if (layers.GetChild("MainUI") is not UiComponent mainLayer || ui.Packages.Create("Login", "LoginWindow") is not UiWindow window)
        {
            return;
        }
        window.SetPosition((mainLayer.Width - window.Width) / 2, (mainLayer.Height - window.Height) / 2);
        mainLayer.AddChild(window);
        window.GetTransition("in")?.Play();
        var input = window.GetChild("NameInput") as UiInputText;
        if (input is not null)
        {
            ui.Stage.Focus = input;
        }
        void Submit()
        {
            SubmittedName = input?.Text ?? "";
            Host.Log.Info($"login window: start as '{SubmittedName}'");
        }
        window.GetChild("LoginBtn")?.OnClick.Add(_ => Submit());
        input?.OnSubmit.Add(_ => Submit());
        Host.Log.Info("login window shown from the Base and Login UI packages");
    }

    protected override void OnDestroy() => ui?.Dispose();

    private string? BundleFolder()
    {
        var built = Path.Combine(content, "build", "ui");
        if (File.Exists(Path.Combine(built, UiPackageBundles.FileName("Base", supportsAstc: false))))
        {
            return built;
        }
        var sources = Path.Combine(content, "ui");
        var target = Path.Combine(Host.Application.DataDirectory, "ui-bundles");
        var errors = new List<UiPackageException>();
        var packages = UiPackageCompiler.CompilePath(sources, errors);
        foreach (var error in errors)
        {
            Host.Log.Error($"UI package source: {error.Message}");
        }
        if (errors.Count > 0)
        {
            return null;
        }
        Directory.CreateDirectory(target);
        foreach (var package in packages)
        {
            var writer = UiPackageBundles.Write(package);
            writer.WriteFile(Path.Combine(target, UiPackageBundles.FileName(package.Description.Name, supportsAstc: true)));
            writer.WriteFile(Path.Combine(target, UiPackageBundles.FileName(package.Description.Name, supportsAstc: false)));
        }
        Host.Log.Info($"built {packages.Count} UI packages from {sources} into {target}");
        return target;
    }
}
