namespace Tessera.Engine.Input;

/// <summary>Key numbers shared by all backends (printable keys use their upper-case ASCII code).</summary>
public static class KeyCode
{
    public const int Space = 32;
    public const int Escape = 256;
    public const int Enter = 257;
    public const int Tab = 258;
    public const int Backspace = 259;
    public const int Delete = 261;
    public const int Right = 262;
    public const int Left = 263;
    public const int Down = 264;
    public const int Up = 265;
    public const int LeftShift = 340;
    public const int LeftControl = 341;
}
