namespace Tessera.Tools.Text;

/// <summary>One row of the pinyin table: a toneless syllable and the characters read with it.</summary>
internal readonly record struct PinyinTableRow(string Syllable, string Characters);
