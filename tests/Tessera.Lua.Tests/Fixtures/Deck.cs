using Tessera.Engine.Scene;

namespace Tessera.Lua.Tests.Fixtures;

[LuaExport]
public enum Suit
{
    Hearts = 1,
    Spades = 4,
    Jokers = 100,
}

/// <summary>Exercises every member shape the binding generator handles.</summary>
[LuaExport]
public class Deck
{
    public const int MaxCards = 60;
    public static int Created;
    public static string Label { get; set; } = "deck";

    public Deck()
    {
        Created++;
    }

    public Deck(string name)
        : this()
    {
        Name = name;
    }

    public string Name { get; set; } = "";
    public int Count { get; private set; }
    public double Weight;
    public readonly int Seed = 7;
    public Suit Suit { get; set; } = Suit.Spades;

    public int Add(int a, int b) => a + b;

    // Overloads chosen by the Lua argument types.
    public string Describe(int n) => "int " + n;
    public string Describe(double x) => "double " + x.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public string Describe(string s) => "string " + s;
    public string Describe(bool b) => "bool " + b;
    public string Describe(Deck other) => "deck " + other.Name;
    public string Describe(int n, string s) => "int,string " + n + s;

    // Chars: a one-character string from Lua, and back.
    public char Mask { get; set; } = '*';
    public string Mark(char c) => "char " + c;
    public string Mark(string s) => "string " + s;
    public string Masked(string text, char mask) => new(mask, text.Length);
    public char First(string s) => s[0];

    public int Sum(params int[] values) => values.Sum();
    public string Join(string separator, params string[] parts) => string.Join(separator, parts);

    public bool TryDraw(int wanted, out int drawn, out string reason)
    {
        drawn = Math.Min(wanted, 3);
        reason = drawn < wanted ? "short" : "ok";
        return drawn == wanted;
    }

    public int Double(ref int value)
    {
        value *= 2;
        return value + 1;
    }

    public string Greet(string who = "player", int times = 2) => string.Concat(Enumerable.Repeat("hi " + who + ";", times));

    public void Push(int n) => Count += n;

    public int Each(Func<int, int> map, int upTo)
    {
        int total = 0;
        for (int i = 1; i <= upTo; i++)
        {
            total += map(i);
        }
        return total;
    }

    public Action<string>? Stored;

    public void Store(Action<string> callback) => Stored = callback;

    public void Fire(string text) => Stored?.Invoke(text);

    public Deck Self() => this;

    public Deck? Nothing() => null;

    public Suit Flip(Suit suit) => suit == Suit.Hearts ? Suit.Spades : Suit.Hearts;

    public void Fail() => throw new InvalidOperationException("deck is locked");

    public int Locked => throw new InvalidOperationException("the lock is jammed");

    public static int Twice(int x) => x * 2;

    public static Deck Make(string name) => new(name);

    [LuaHide]
    public string Secret() => "hidden";

    public CardPoint Corner(int x, int y) => new(x, y);

    public int Area(CardPoint p) => p.X * p.Y;
}

/// <summary>A derived type inherits its base's members in Lua.</summary>
[LuaExport]
public sealed class MagicDeck : Deck
{
    public int Mana { get; set; } = 5;

    public string Cast() => $"{Name} casts with {Mana}";
}

[LuaExport]
public readonly struct CardPoint
{
    public CardPoint(int x, int y)
    {
        X = x;
        Y = y;
    }

    public int X { get; }
    public int Y { get; }

    public int Sum() => X + Y;
}

/// <summary>Only the marked members of a type without the type attribute.</summary>
public static class Dice
{
    [LuaExport]
    public static int Roll(int sides) => sides;

    public static int NotExported() => 0;
}

/// <summary>A component as Lua sees it after the engine destroyed it.</summary>
[LuaExport]
public sealed class CardView : Behaviour
{
    public int Shown { get; set; }

    public void Show() => Shown++;
}
