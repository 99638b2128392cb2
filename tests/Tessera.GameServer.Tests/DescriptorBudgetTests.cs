namespace Tessera.GameServer.Tests;

public sealed class DescriptorBudgetTests
{
    [Theory]
    [InlineData("Max open files            1024                 1048576              files", 1024L)]
    [InlineData("Max open files            unlimited            unlimited            files", null)]
    [InlineData("Max processes             63455                63455                processes", null)]
    public void TheSoftLimitIsReadFromTheLimitsListing(string line, long? expected)
    {
        string[] listing = ["Limit                     Soft Limit           Hard Limit           Units", line];
        Assert.Equal(expected, DescriptorBudget.SoftLimit(listing));
    }
}
