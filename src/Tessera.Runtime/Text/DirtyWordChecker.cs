using Tessera.Lua;
using Tessera.Runtime.Core;

namespace Tessera.Runtime.Text;

/// <summary>
/// The forbidden-word filter for player-entered text (names, chat): a trie of 16-bit text units, each lower-cased on
/// its own, so matching ignores letter case and nothing else.
/// </summary>
/// <remarks>
/// <see cref="AddBadWord"/> and each start position of <see cref="Match"/> hold <c>locker_</c>; every look-up in a
/// child map holds that map's own lock; <see cref="Replace(string)"/> takes only the per-map locks, so it must not run
/// while words are being added. The trie only grows.
/// </remarks>
[LuaExport]
public sealed class DirtyWordChecker : SingletonTemplate<DirtyWordChecker>
{
    private const char DefaultMask = '*';

    private readonly Node root_ = new();
    private readonly Lock locker_ = new();
    private int wordCount;

    /// <summary>A checker of its own (tests, tools); the game uses <c>Singleton</c>.</summary>
    [LuaHide]
    public DirtyWordChecker()
    {
    }

    /// <summary>How many distinct words the checker holds (after lower-casing).</summary>
    public int WordCount => Volatile.Read(ref wordCount);

    /// <summary>The longest word taken (characters); a longer one is skipped with a warning, since every character
    /// of a word costs a node of the tree.</summary>
    [LuaHide]
    public int MaxWordLength { get; set; } = 256;

    /// <summary>Adds one word; an empty word is ignored, one longer than <see cref="MaxWordLength"/> is skipped with a warning.</summary>
    public void AddBadWord(string? badWord)
    {
        if (string.IsNullOrEmpty(badWord))
        {
            return;
        }
        if (badWord.Length > MaxWordLength)
        {
            Debugger.LogWarning($"forbidden word of {badWord.Length} characters skipped: longer than the limit of {MaxWordLength} (starts \"{badWord[..Math.Min(32, badWord.Length)]}\")");
            return;
        }
        lock (locker_)
        {
            var node = root_;
            foreach (char c in badWord)
            {
                node = node.GetOrAddChild(CharLower.Of(c));
            }
            if (!node.isEnd_)
            {
                node.isEnd_ = true;
                wordCount++;
            }
        }
    }

    /// <summary>Whether any forbidden word occurs anywhere in <paramref name="s"/>.</summary>
    public bool Match(string? s)
    {
        if (string.IsNullOrEmpty(s))
        {
            return false;
        }
        for (int start = 0; start < s.Length; start++)
        {
            // One start at a time, so words added meanwhile wait at most one short walk.
            lock (locker_)
            {
                if (EndsWordFrom(s, start))
                {
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary><paramref name="s"/> with each forbidden word masked by asterisks, one for one.</summary>
    public string Replace(string? s) => Replace(s, DefaultMask);

    /// <summary>
    /// <paramref name="s"/> with each forbidden word's characters replaced by <paramref name="replaceChar"/>, one for
    /// one, leftmost and longest first. The very same object comes back when nothing is masked.
    /// </summary>
    public string Replace(string? s, char replaceChar)
    {
        if (string.IsNullOrEmpty(s))
        {
            return "";
        }
        for (int pos = 0; pos < s.Length; pos++)
        {
            int end = LongestWordEnd(s, pos);
            if (end > 0)
            {
                // The result is the only allocation: masking continues inside the new string's own buffer.
                return string.Create(s.Length, new MaskState(this, s, pos, end, replaceChar), static (buffer, state) =>
                {
                    state.Text.AsSpan().CopyTo(buffer);
                    state.Checker.MaskFrom(state.Text, buffer, state.FirstStart, state.FirstEnd, state.Mask);
                });
            }
        }
        return s;
    }

    /// <summary>Compacts every child map to its content once the list is loaded.</summary>
    public void TrimExcess()
    {
        // Under the adding lock: a word added to a map while it is being copied would otherwise be lost.
        lock (locker_)
        {
            root_.TrimExcess();
        }
    }

    private void MaskFrom(string text, Span<char> buffer, int start, int end, char mask)
    {
        while (true)
        {
            (start, end) = WidenToWholePairs(text, start, end);
            buffer[start..end].Fill(mask);
            // A match that would start inside the masked span is not looked for.
            int pos = end;
            end = -1;
            for (; pos < text.Length; pos++)
            {
                end = LongestWordEnd(text, pos);
                if (end > 0)
                {
                    break;
                }
            }
            if (end <= 0)
            {
                return;
            }
            start = pos;
        }
    }

    /// <summary>
    /// Widens a masked span by the other half of a surrogate pair it cuts through, so the output never holds a lone
    /// surrogate. Words are matched unit by unit, so a word may end on a high half or begin on a low half.
    /// </summary>
    private static (int Start, int End) WidenToWholePairs(string text, int start, int end)
    {
        if (start > 0 && char.IsLowSurrogate(text[start]) && char.IsHighSurrogate(text[start - 1]))
        {
            start--;
        }
        if (end < text.Length && char.IsHighSurrogate(text[end - 1]) && char.IsLowSurrogate(text[end]))
        {
            end++;
        }
        return (start, end);
    }

    /// <summary>Whether a word ends anywhere along the walk from <paramref name="start"/>; the shortest is enough.</summary>
    private bool EndsWordFrom(string s, int start)
    {
        var node = root_;
        for (int i = start; i < s.Length; i++)
        {
            node = node.FindChild(CharLower.Of(s[i]));
            if (node is null)
            {
                return false;
            }
            if (node.isEnd_)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The end (exclusive) of the longest word that starts at <paramref name="start"/>, or -1.</summary>
    private int LongestWordEnd(string s, int start)
    {
        var node = root_;
        int end = -1;
        for (int i = start; i < s.Length; i++)
        {
            node = node.FindChild(CharLower.Of(s[i]));
            if (node is null)
            {
                break;
            }
            if (node.isEnd_)
            {
                end = i + 1;
            }
        }
        return end;
    }

    private readonly record struct MaskState(DirtyWordChecker Checker, string Text, int FirstStart, int FirstEnd, char Mask);

    /// <summary>One trie node. A node without children always ends a word; the root never does.</summary>
    private sealed class Node
    {
        private static readonly Func<Node> NewNode = static () => new Node();

        public volatile bool isEnd_;

        // Absent until the first child is added. Each map holds its own lock in every operation.
        private CharMap<Node>? children_;

        public Node? FindChild(char c) => Volatile.Read(ref children_)?.Find(c);

        public Node GetOrAddChild(char c)
        {
            var map = children_;
            if (map is null)
            {
                map = new CharMap<Node>();
                Volatile.Write(ref children_, map);
            }
            return map.GetOrAdd(c, NewNode);
        }

        /// <summary>Replaces this node's map and every one below it by a copy sized to its content.</summary>
        public void TrimExcess()
        {
            // Depth first with an explicit stack: one very long word must not exhaust the call stack.
            var pending = new Stack<Node>();
            pending.Push(this);
            while (pending.TryPop(out var node))
            {
                if (node.children_ is not { } map)
                {
                    continue;
                }
                var (compact, children) = map.Compacted();
                Volatile.Write(ref node.children_, compact);
                foreach (var child in children)
                {
                    pending.Push(child);
                }
            }
        }
    }
}
