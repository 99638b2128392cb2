using System.CommandLine;
using Tessera.Tools.UiPackages;

namespace Tessera.Tools.Commands;

/// <summary><c>tessera ui build SRC OUT</c>, <c>tessera ui preview PACKAGE COMPONENT</c> and <c>tessera ui export PACKAGE COMPONENT…</c>: UI package building, previews and binding classes.</summary>
public sealed class UiCommand : IToolCommand
{
    public Command Build()
    {
        var command = new Command("ui", "Build UI packages from their sources and preview their components.");
        command.Subcommands.Add(BuildCommand());
        command.Subcommands.Add(PreviewCommand());
        command.Subcommands.Add(ExportCommand());
        return command;
    }

    private static Command ExportCommand()
    {
        var package = new Argument<string>("PACKAGE") { Description = "The package source (.xml); the other sources of its folder are read too, for references between packages." };
        var components = new Argument<string[]>("COMPONENT") { Description = "The components to write binding classes for.", Arity = ArgumentArity.OneOrMore };
        var output = new Option<string>("--out") { Description = "The folder the UIExport_*ByName.gen.cs files go to.", DefaultValueFactory = _ => "." };
        var ns = new Option<string>("--namespace") { Description = "The namespace of the classes.", DefaultValueFactory = _ => "Tessera.UI.Bindings" };
        var check = new Option<bool>("--check") { Description = "Write nothing; fail when the files in --out are missing or out of date, naming every bound child the package lacks." };
        var export = new Command("export", "Write binding classes: a property per named child of a component, typed by its kind.") { package, components, output, ns, check };
        export.SetAction(parse =>
        {
            string packageSource = parse.GetValue(package)!;
            if (!File.Exists(packageSource))
            {
                parse.InvocationConfiguration.Error.WriteLine($"{packageSource}: no such package source");
                return 2;
            }
            string sourceName;
            try
            {
                sourceName = Tessera.UI.Authoring.UiPackageSourceParser.ParseFile(packageSource).Description.Name;
            }
            catch (Tessera.UI.Packages.UiPackageException ex)
            {
                parse.InvocationConfiguration.Error.WriteLine(ex.Message);
                return 1;
            }
            return UiBindingExporter.Run(new UiBindingExporter.Options(packageSource, sourceName, parse.GetValue(components)!, parse.GetValue(output)!, parse.GetValue(ns)!, parse.GetValue(check)),
                parse.InvocationConfiguration.Output, parse.InvocationConfiguration.Error);
        });
        return export;
    }

    private static Command BuildCommand()
    {
        var source = new Argument<string>("SRC") { Description = "A package source (.xml) or a folder of them, built together." };
        var output = new Argument<string>("OUT") { Description = "The folder the package bundles (fui_NAME.aab, fui_NAME_etc.aab) are written to." };
        var noEtc = new Option<bool>("--no-etc") { Description = "Do not write the \"_etc\" variant for GPUs without ASTC." };
        var build = new Command("build", "Pack images into atlases, check every reference and write one bundle per package.") { source, output, noEtc };
        build.SetAction(parse => UiPackageBuilder.Run(parse.GetValue(source)!, parse.GetValue(output)!, !parse.GetValue(noEtc),
            parse.InvocationConfiguration.Output, parse.InvocationConfiguration.Error));
        return build;
    }

    private static Command PreviewCommand()
    {
        var package = new Argument<string>("PACKAGE") { Description = "A package source (.xml), a folder of sources, or a package bundle (.aab)." };
        var component = new Argument<string>("COMPONENT") { Description = "The component to show." };
        // "--screenshot" is the same option under the name the client uses.
        var png = new Option<string?>("--png", "--screenshot") { Description = "Write the picture to this PNG file instead of opening a window.", HelpName = "FILE" };
        var width = new Option<int>("--width") { Description = "Window or picture width.", DefaultValueFactory = _ => 1280 };
        var height = new Option<int>("--height") { Description = "Window or picture height.", DefaultValueFactory = _ => 720 };
        var font = new Option<string?>("--font") { Description = "The TrueType font for text (default: the sample's CJK font).", HelpName = "FILE" };
        var frames = new Option<long?>("--frames") { Description = "Close the window after this many frames (default: when it is closed).", HelpName = "N" };
        var language = new Option<string?>("--lang") { Description = "The language of the package strings to show (default: the texts as written in the components); one no package has is refused.", HelpName = "LANG" };
        var size = new Option<string?>("--window-size") { Description = "The window or picture size in pixels, as the client's option (in place of --width and --height).", HelpName = "WxH" };
        var preview = new Command("preview", "Show a component of a package in a window, or write it to a PNG.") { package, component, png, size, width, height, font, language, frames };
        preview.SetAction(parse =>
        {
            int w = parse.GetValue(width), h = parse.GetValue(height);
            if (parse.GetValue(size) is { } text)
            {
                var parts = text.Split('x', 'X');
                if (parts.Length != 2 || !int.TryParse(parts[0], out w) || !int.TryParse(parts[1], out h))
                {
                    parse.InvocationConfiguration.Error.WriteLine($"--window-size must be WIDTHxHEIGHT, like 1280x720, not '{text}'.");
                    return 2;
                }
            }
            if (w is < 16 or > 8192 || h is < 16 or > 8192)
            {
                parse.InvocationConfiguration.Error.WriteLine("The width and height must be from 16 to 8192.");
                return 2;
            }
            return UiPreview.Run(new UiPreview.Options(
            parse.GetValue(package)!, parse.GetValue(component)!, parse.GetValue(png), w, h,
            parse.GetValue(font), parse.GetValue(language) ?? "", parse.GetValue(frames), parse.InvocationConfiguration.Output, parse.InvocationConfiguration.Error));
        });
        return preview;
    }
}
