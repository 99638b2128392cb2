using System.Collections.Concurrent;
using Tessera.Runtime.Core;

namespace Tessera.Runtime.Tests;

public sealed class IdAssginerTests
{
    [Fact]
    public void IdsCarryTheirKindAndStartAtOneHundred()
    {
        using var fixture = new RuntimeFixture();
        long kind1 = 1L << 56;
        Assert.Equal(kind1 + 100, IdAssginer.getId(IdAssginer.IdType.CoroutineId));
        Assert.Equal(kind1 + 101, IdAssginer.getId(IdAssginer.IdType.CoroutineId));
        Assert.Equal(kind1 + 102, IdAssginer.getId(IdAssginer.IdType.CoroutineId));
        long audio = IdAssginer.getId(IdAssginer.IdType.Audio);
        Assert.Equal((5L << 56) + 100, audio);
        Assert.Equal(IdAssginer.IdType.Audio, IdAssginer.KindOf(audio));
    }

    [Fact]
    public void EightThreadsDrawUniqueGaplessIds()
    {
        using var fixture = new RuntimeFixture();
        const int perThread = 20_000;
        var kinds = new[] { IdAssginer.IdType.CoroutineId, IdAssginer.IdType.Audio, IdAssginer.IdType.Skill };
        var drawn = new ConcurrentBag<long>();
        using var gate = new Barrier(8);
        var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
        {
            var local = new List<long>(perThread);
            gate.SignalAndWait();
            for (int i = 0; i < perThread; i++)
            {
                local.Add(IdAssginer.getId(kinds[(t + i) % kinds.Length]));
            }
            foreach (var id in local)
            {
                drawn.Add(id);
            }
        })).ToArray();
        foreach (var thread in threads) thread.Start();
        foreach (var thread in threads) thread.Join();

        var all = drawn.ToArray();
        Assert.Equal(all.Length, all.Distinct().Count());
        foreach (var group in all.GroupBy(IdAssginer.KindOf))
        {
            var sequence = group.Select(id => id & ((1L << 56) - 1)).Order().ToArray();
            Assert.Equal(Enumerable.Range(100, sequence.Length).Select(n => (long)n), sequence);
        }
        Assert.Equal(8 * perThread, all.Length);
    }
}
