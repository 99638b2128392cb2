namespace Tessera.Runtime.Text;

/// <summary>One row of the pinyin table: a toneless syllable ("lu:" for lü) and the characters read with it.</summary>
internal sealed record PinYinRow(string Syllable, string Characters);
