namespace Tessera.UI.Authoring;

/// <summary>An image a package source names: its item name, the file beside the source, optional nine-slice borders and the source line.</summary>
public sealed record UiSourceImage(string Name, string FilePath, int[]? Scale9, int Line);
