using Tessera.Engine.Platform;

namespace Tessera.Runtime.Tests.Resources;

public sealed class SystemMemoryTests
{
    [Theory]
    [InlineData("MemTotal:        4194304 kB\nMemFree: 1 kB\n", 4096)]
    [InlineData("MemFree: 1 kB\nMemTotal: 2096128 kB", 2047)]
    [InlineData("MemFree: 1 kB\n", null)]
    [InlineData("MemTotal: lots kB", null)]
    public void TheMemoryFigureIsReadFromMemTotal(string text, int? megabytes) =>
        Assert.Equal(megabytes, SystemInfo.ParseMemTotalMegabytes(text));

    [Fact]
    public void TheMachineReportsItsRealMemory()
    {
        int megabytes = SystemInfo.SystemMemorySize;
        Assert.InRange(megabytes, 256, int.MaxValue);
        if (File.Exists("/proc/meminfo"))
        {
            Assert.Equal(SystemInfo.ParseMemTotalMegabytes(File.ReadAllText("/proc/meminfo")), megabytes);
        }
    }
}
