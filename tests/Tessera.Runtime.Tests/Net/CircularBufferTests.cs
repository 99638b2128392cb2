using Tessera.Engine.Platform;
using Tessera.Runtime.Net;

namespace Tessera.Runtime.Tests.Net;

public sealed class CircularBufferTests
{
    [Fact]
    public void RandomPutsAndReadsMatchAPlainQueueThroughWrapsAndGrowth()
    {
        using var fixture = new RuntimeFixture();
        var random = new Random(1234);
        var ring = new CircularBuffer(16);
        ring.Admit(7);
        var model = new Queue<byte>();
        byte next = 0;
        for (int step = 0; step < 5000; step++)
        {
            if (random.Next(3) > 0)
            {
                var chunk = new byte[random.Next(0, 40)];
                int offset = random.Next(0, 4);
                var src = new byte[offset + chunk.Length + random.Next(0, 4)];
                for (int i = 0; i < chunk.Length; i++)
                {
                    src[offset + i] = next;
                    model.Enqueue(next++);
                }
                // The socket's admitted put and the plain one must leave the same content.
                if (random.Next(2) == 0)
                {
                    ring.Put(src, offset, chunk.Length);
                }
                else
                {
                    Assert.True(ring.TryPut(src, offset, chunk.Length, 7));
                }
            }
            else
            {
                // The polling reads may ask for more than is held: they then take nothing.
                int kind = random.Next(3);
                int count = random.Next(0, model.Count + (kind == 0 ? 1 : 8));
                byte[]? read;
                if (kind == 0)
                {
                    read = ring.ReadBytes(count, true);
                }
                else if (kind == 1)
                {
                    read = ring.TryReadBytes(count);
                }
                else
                {
                    read = new byte[count];
                    read = ring.TryTake(read) ? read : null;
                }
                if (count > model.Count)
                {
                    Assert.Null(read);
                }
                else
                {
                    Assert.Equal(Enumerable.Range(0, count).Select(_ => model.Dequeue()), read);
                }
            }
            Assert.Equal(model.Count, ring.Count);
            Assert.True(ring.Capacity >= ring.Count);
            Assert.True(ring.Capacity <= 1024, "grows only as far as the content needs (" + ring.Capacity + ")");
        }
    }

    [Fact]
    public void GrowthDoublesOrFitsTheWholePut()
    {
        var ring = new CircularBuffer(8);
        ring.Put(new byte[6], 0, 6);
        ring.ReadBytes(5, true); // head at 5: the next put wraps
        ring.Put([1, 2, 3, 4, 5, 6], 0, 6);
        Assert.Equal(8, ring.Capacity);
        ring.Put([7, 8], 0, 2); // 9 bytes > 8: doubles
        Assert.Equal(16, ring.Capacity);
        ring.Put(new byte[40], 0, 40); // 49 bytes > 32: capacity + count
        Assert.Equal(56, ring.Capacity);
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7, 8], ring.ReadBytes(9, true));
    }

    [Fact]
    public void IntegersAreReadBigEndianAcrossTheWrap()
    {
        var ring = new CircularBuffer(8);
        ring.Put(new byte[5], 0, 5);
        ring.ReadBytes(5, true);
        ring.Put([0x80, 0x00, 0x03, 0xE8, 0xFF, 0xFE], 0, 6);
        Assert.Equal(unchecked((int)0x800003E8), ring.ReadInt32());
        Assert.Equal((short)-2, ring.ReadInt16());
        Assert.Equal(0, ring.Count);
    }

    [Fact]
    public void BadReadsConsumeNothingAndLogTheirCause()
    {
        using var fixture = new RuntimeFixture();
        var ring = new CircularBuffer(8);
        ring.Put([1, 2, 3], 0, 3);
        Assert.Null(ring.ReadBytes(4, true));
        Assert.Null(ring.ReadBytes(-1, false));
        Assert.Throws<InvalidOperationException>(() => ring.ReadInt32());
        Assert.Equal(3, ring.Count);
        Assert.Equal([1, 2], ring.ReadBytes(2, true));
        Assert.Equal(
            ["ReadBytes buff size error:3", "ReadBytes count error:-1", "ReadBytes buff size error:3"],
            fixture.Log.Entries.Where(e => e.Severity == LogSeverity.Error).Select(e => e.Message));
        ring.Clear();
        Assert.Equal((0, 8), (ring.Count, ring.Capacity));
    }

    [Theory]
    [InlineData("admit 1", 1, true)]
    [InlineData("admit 1", 2, false)]
    [InlineData("admit 0", 0, false)]
    [InlineData("admit 1, revoke 1", 1, false)]
    [InlineData("admit 1, revoke 2", 1, true)] // revoking another token leaves the admitted one
    [InlineData("admit 1, admit 2", 1, false)]
    [InlineData("admit 1, admit 2", 2, true)]
    [InlineData("admit 1, admit 0", 1, false)]
    public void OnlyTheAdmittedTokenAppendsAndARefusedPutLeavesTheContent(string steps, int putter, bool appended)
    {
        var ring = new CircularBuffer(4);
        foreach (var step in steps.Split(", "))
        {
            var (verb, token) = (step.Split(' ')[0], int.Parse(step.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture));
            if (verb == "admit")
            {
                ring.Put([9, 9], 0, 2);
                ring.Admit(token); // empties the ring
                Assert.Equal(0, ring.Count);
                ring.Put([1], 0, 1);
            }
            else
            {
                ring.Revoke(token);
            }
        }
        Assert.Equal(appended, ring.TryPut([2, 3, 4, 5, 6], 1, 3, putter));
        Assert.Equal(appended ? [1, 3, 4, 5] : new byte[] { 1 }, ring.ReadBytes(ring.Count, true));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void ACapacityOfZeroOrLessIsRejected(int capacity)
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => new CircularBuffer(capacity));
        Assert.Equal("capacity", error.ParamName);
    }
}
