namespace Tessera.Runtime.UI;

/// <summary>A runtime window's name with the UI package and component its content comes from.</summary>
public sealed record PackageComNamePair(string name, string package, string comName);
