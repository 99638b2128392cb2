namespace Tessera.Runtime.Core;

/// <summary>Thread-safe 64-bit ids: the kind in the top 8 bits, a per-kind sequence from 100 in the low 56.</summary>
public static class IdAssginer
{
    public const long Default_ID_Begin = 100;

    private const long SequenceMask = (1L << 56) - 1;

    private static readonly Dictionary<IdType, long> mIds = new();
    private static readonly object mLock = new();

    public enum IdType
    {
        CoroutineId = 1,
        ActorId = 2,
        AsyncHttpId = 3,
        PropsId = 4,
        Audio = 5,
        WWW = 6,
        CoolDown = 7,
        Window = 8,
        Skill = 9,
    }

    /// <summary>A fresh id of kind <paramref name="type"/>; sequence numbers are never reused.</summary>
    public static long getId(IdType type)
    {
        lock (mLock)
        {
            if (!mIds.TryGetValue(type, out long n))
            {
                n = Default_ID_Begin;
            }
            mIds[type] = n + 1;
            return ((long)type << 56) | (n & SequenceMask);
        }
    }

    /// <summary>The kind stored in an id's top byte.</summary>
    public static IdType KindOf(long id) => (IdType)(int)((ulong)id >> 56);

    /// <summary>Test hook: starts every sequence again at 100. The runtime never calls it.</summary>
    internal static void ResetForTests()
    {
        lock (mLock)
        {
            mIds.Clear();
        }
    }
}
