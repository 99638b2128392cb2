namespace Tessera.Tools.Text;

/// <summary>A character left out of the table because none of its readings is one of the table's syllables.</summary>
internal readonly record struct LeftOutCharacter(char Character, string Readings);
