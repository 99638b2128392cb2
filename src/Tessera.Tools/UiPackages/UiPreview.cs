using System.Numerics;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Graphics;
using Tessera.Engine.Headless;
using Tessera.Engine.Hosting;
using Tessera.Engine.Raylib;
using Tessera.Engine.Timing;
using Tessera.UI;
using Tessera.UI.Authoring;
using Tessera.UI.Packages;
using Tessera.UI.Raylib;
using Tessera.UI.Rendering;

namespace Tessera.Tools.UiPackages;

/// <summary>What <c>tessera ui preview</c> does: registers the packages of a source file, a source folder or a bundle,
/// makes one component, plays its "in" transition to the end and shows it in a window or writes it to a PNG.</summary>
public static class UiPreview
{
    public sealed record Options(string Package, string Component, string? Png, int Width, int Height, string? Font, string Language, long? Frames, TextWriter Log, TextWriter Error);

    public static int Run(Options o)
    {
        GameHost host = o.Png is not null
            ? new HeadlessHost(new HostSettings { WindowWidth = o.Width, WindowHeight = o.Height, DesignWidth = o.Width, DesignHeight = o.Height })
            : new GameHost(new RaylibBackend(), new RealClock(), new HostSettings
            {
                WindowTitle = $"tessera ui preview: {o.Component}",
                WindowWidth = o.Width,
                WindowHeight = o.Height,
                DesignWidth = o.Width,
                DesignHeight = o.Height,
            });
        using var _ = host;
        host.Screen.SetSize(o.Width, o.Height);
        using var context = new UiContext(host) { Language = o.Language };
        var fontPath = o.Font ?? FindFont();
        if (fontPath is not null)
        {
            try
            {
                var font = UiFonts.Register(context, Font.Load(fontPath), Path.GetFileNameWithoutExtension(fontPath));
                context.RegisterFontFamily("default", font.Name);
            }
            catch (FontLoadException ex)
            {
                o.Error.WriteLine($"{ex.Message}; text is drawn as blocks.");
            }
        }
        else
        {
            o.Error.WriteLine("No TrueType font found (give one with --font); text is drawn as blocks.");
        }
        var packages = Register(context, o.Package, o.Error);
        if (packages is null)
        {
            return 1;
        }
        // A language no package has would show every text as its key.
        var languages = packages.SelectMany(p => p.Description.Strings.Keys).Distinct().Order(StringComparer.Ordinal).ToList();
        if (o.Language.Length > 0 && !languages.Contains(o.Language, StringComparer.Ordinal))
        {
            o.Error.WriteLine($"--lang {o.Language}: no package of '{o.Package}' has strings in that language; "
                + (languages.Count == 0 ? "they have no strings at all." : $"they have {string.Join(", ", languages)}."));
            return 2;
        }
        var owner = packages.FirstOrDefault(p => p.GetItem(o.Component)?.IsComponent == true);
        if (owner is null)
        {
            o.Error.WriteLine($"No package of '{o.Package}' has a component '{o.Component}'; components: "
                + string.Join(", ", packages.SelectMany(p => p.Description.Components.Select(c => $"{p.Name}/{c.Name}"))));
            return 1;
        }
        if (context.Packages.Create(owner.Name, o.Component) is not UiComponent component)
        {
            o.Error.WriteLine($"'{o.Component}' of package '{owner.Name}' cannot be made (see the log above).");
            return 1;
        }
        var stage = context.Stage;
        host.Log.AddSink(new Engine.Platform.ConsoleLogSink());
        var camera = host.CreateObject("preview camera").AddComponent<Camera>();
        camera.BackgroundColor = new Color32(40, 44, 52, 255);
        camera.CullingMask = ~(1 << context.UiLayer);
        component.SetPosition(MathF.Round((o.Width - component.Width) / 2), MathF.Round((o.Height - component.Height) / 2));
        stage.Root.AddChild(component);
        component.GetTransition("in")?.Play();
        host.StepFramesOrRun(component);
        if (o.Png is null)
        {
            try
            {
                host.Run(o.Frames ?? long.MaxValue);
            }
            catch (WindowUnavailableException ex)
            {
                o.Error.WriteLine($"No window can be opened: {ex.Reason}. Give --png FILE to write the picture instead, or run inside xvfb-run.");
                return 3;
            }
            o.Log.WriteLine($"{owner.Name}/{o.Component} shown for {host.Time.FrameCount} frames ({stage.DrawList.DrawCallCount} draw calls)");
            return 0;
        }
        stage.Render();
        var image = UiSoftwareRasterizer.Render(stage.DrawList, o.Width, o.Height, camera.BackgroundColor);
        var target = Path.GetFullPath(o.Png);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        ImageCodec.SavePng(image, target);
        o.Log.WriteLine($"{owner.Name}/{o.Component} -> {target} ({o.Width}x{o.Height}, {stage.DrawList.DrawCallCount} draw calls)");
        return 0;
    }

    // Lets the transitions end: on the manual clock by stepping, in a window by the real loop.
    private static void StepFramesOrRun(this GameHost host, UiComponent component)
    {
        if (host is HeadlessHost headless)
        {
            float longest = component.Transitions.Select(t => t.TotalDuration).DefaultIfEmpty(0).Max();
            headless.StepFrames(2 + (int)Math.Ceiling(longest / 0.025f));
        }
    }

    private static List<UiPackage>? Register(UiContext context, string path, TextWriter error)
    {
        if (path.EndsWith(Engine.Content.Bundles.BundleFormat.Suffix, StringComparison.OrdinalIgnoreCase) && File.Exists(path))
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
            var registered = new List<UiPackage>();
            // Other bundles of the folder first, so references between packages resolve; the named one decides.
            foreach (var file in Directory.GetFiles(folder, "fui_*" + Engine.Content.Bundles.BundleFormat.Suffix).Where(f => !f.EndsWith("_etc.aab", StringComparison.Ordinal)).OrderBy(f => f != Path.GetFullPath(path)))
            {
                try
                {
                    var bundle = context.Host.Bundles.LoadFromFile(file);
                    registered.Add(UiPackageBundles.Register(context.Packages, bundle));
                    bundle.Unload(false);
                }
                catch (Exception ex) when (ex is UiPackageException or IOException)
                {
                    if (file == Path.GetFullPath(path))
                    {
                        error.WriteLine(ex.Message);
                        return null;
                    }
                }
            }
            return registered;
        }
        var errors = new List<UiPackageException>();
        var sourceFolder = Directory.Exists(path) ? path : Path.GetDirectoryName(Path.GetFullPath(path))!;
        var built = UiPackageCompiler.CompilePath(sourceFolder, errors);
        if (errors.Count > 0)
        {
            foreach (var e in errors)
            {
                error.WriteLine(e.Message);
            }
            return null;
        }
        var list = new List<UiPackage>();
        foreach (var package in built.OrderBy(b => Directory.Exists(path) || b.Description.Source == Path.GetFullPath(path) ? 0 : 1))
        {
            list.Add(context.Packages.Register(package.Description, package.Atlases));
        }
        // The named file's package answers first.
        return list.OrderBy(p => p.Description.Source == Path.GetFullPath(path) ? 0 : 1).ToList();
    }

    internal static string? FindFont()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "sample", "fonts", "wqy-microhei.ttc");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        const string system = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";
        return File.Exists(system) ? system : null;
    }
}
