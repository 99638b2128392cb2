using Tessera.Engine.Graphics;
using Tessera.UI.Text;

namespace Tessera.UI.Raylib;

/// <summary>Connects a UI context to TrueType fonts: registers loaded fonts and lets the context load fonts by name from font folders.</summary>
public static class UiFonts
{
    /// <summary>Registers <paramref name="font"/> under <paramref name="name"/> (and a family name); it becomes the default font when none is set.</summary>
    public static UiFont Register(UiContext context, Font font, string name, string? familyName = null)
    {
        var uiFont = new UiFont(name, new RaylibGlyphRasterizer(font));
        context.RegisterFont(uiFont, familyName);
        if (string.IsNullOrEmpty(context.DefaultFont))
        {
            context.DefaultFont = name;
        }
        return uiFont;
    }

    /// <summary>Lets the context load a font it is asked for by name: "NAME.ttf", "NAME.ttc" or "NAME.otf" in one of the folders.</summary>
    public static void LoadFromFolders(UiContext context, params string[] folders)
    {
        context.FontLoader = name =>
        {
            if (name.IndexOfAny(['/', '\\']) >= 0 || name.Contains("..", StringComparison.Ordinal))
            {
                return null; // names, not paths
            }
            foreach (var folder in folders)
            {
                foreach (var extension in new[] { ".ttf", ".ttc", ".otf" })
                {
                    var path = Path.Combine(folder, name + extension);
                    if (File.Exists(path))
                    {
                        return new RaylibGlyphRasterizer(Font.Load(path));
                    }
                }
            }
            return null;
        };
    }
}
