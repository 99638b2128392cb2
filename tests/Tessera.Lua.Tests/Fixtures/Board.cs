namespace Tessera.Lua.Tests.Fixtures;

/// <summary>A mutable value type with operators: setters and mutating methods must write into the Lua value.</summary>
[LuaExport]
public struct Cell
{
    public Cell(int x, int y)
    {
        X = x;
        Y = y;
    }

    public int X;

    public int Y { get; set; }

    public void Shift(int by)
    {
        X += by;
        Y += by;
    }

    public override readonly string ToString() => $"({X}, {Y})";

    public static Cell operator +(Cell a, Cell b) => new(a.X + b.X, a.Y + b.Y);

    public static Cell operator *(Cell a, int k) => new(a.X * k, a.Y * k);

    public static Cell operator *(int k, Cell a) => new(a.X * k, a.Y * k);

    public static Cell operator -(Cell a) => new(-a.X, -a.Y);

    public static bool operator ==(Cell a, Cell b) => a.X == b.X && a.Y == b.Y;

    public static bool operator !=(Cell a, Cell b) => !(a == b);

    public static bool operator <(Cell a, Cell b) => a.X + a.Y < b.X + b.Y;

    public static bool operator >(Cell a, Cell b) => a.X + a.Y > b.X + b.Y;

    public override readonly bool Equals(object? obj) => obj is Cell c && c == this;

    public override readonly int GetHashCode() => HashCode.Combine(X, Y);
}

/// <summary>A five-argument callback: past what the fixed-arity call helpers take.</summary>
public delegate string Scorer(int a, int b, int c, string label, Cell at);

/// <summary>Indexers, events, nullable values, long callbacks, type arguments and callback identity.</summary>
[LuaExport]
public sealed class Board
{
    private readonly Dictionary<int, string> squares = new();
    private readonly List<Action<int>> listeners = new();

    public string this[int square]
    {
        get => squares.TryGetValue(square, out var s) ? s : "empty";
        set => squares[square] = value;
    }

    public event Action<int>? Moved;

    public void Move(int to) => Moved?.Invoke(to);

    public int? Bonus { get; set; }

    public int Doubled(int? value) => value is { } v ? v * 2 : -1;

    public Cell? Find(bool present) => present ? new Cell(2, 3) : null;

    public string Score(Scorer scorer) => scorer(1, 2, 3, "five", new Cell(4, 5));

    public string NameOf(Type type) => type.Name;

    // Generic methods: a type argument inferred from a parameter, or given as a type table.
    public T Echo<T>(T value) where T : class => value;

    public string Made<T>() where T : Deck, new() => new T().GetType().Name;

    // Listener bookkeeping as the runtime does it: an already-there check and removal by delegate equality.
    public bool AddListener(Action<int> listener)
    {
        if (listeners.Contains(listener))
        {
            return false;
        }
        listeners.Add(listener);
        return true;
    }

    public bool RemoveListener(Action<int> listener) => listeners.Remove(listener);

    public int ListenerCount => listeners.Count;

    public Action<int>? Kept { get; set; }

    public void Notify(int value)
    {
        foreach (var listener in listeners.ToList())
        {
            listener(value);
        }
    }
}

/// <summary>A base the export list leaves out, so its members come with the exported type that derives from it.</summary>
public abstract class Piece
{
    public virtual string Kind => "piece";

    public abstract int Worth { get; }
}

/// <summary>Overrides its unexported base's properties: each must bind once, to the override.</summary>
[LuaExport]
public sealed class Knight : Piece
{
    public override string Kind => "knight";

    public override int Worth => 3;
}
