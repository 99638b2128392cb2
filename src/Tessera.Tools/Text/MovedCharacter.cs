namespace Tessera.Tools.Text;

/// <summary>A character moved from its customary reading's row to a row that would otherwise be empty.</summary>
internal readonly record struct MovedCharacter(char Character, string From, string To);
