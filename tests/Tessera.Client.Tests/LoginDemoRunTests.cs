
namespace Tessera.Client.Tests;

/// <summary>Runs the real client on the login demo scene: the UI packages are built into bundles, loaded and shown.</summary>
public sealed class LoginDemoRunTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("tessera-login-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    [Fact]
    public void TheLoginWindowComesFromTheSampleBundles()
    {
        var (code, output) = ClientProcess.Run("--headless", "--scene", LoginDemo.SceneName, "--frames", "20", "--data", data);
        Assert.Equal(0, code);
        Assert.Contains("login window shown from the Base and Login UI packages", output);
        Assert.True(File.Exists(Path.Combine(data, "ui-bundles", "fui_login_etc.aab")) || output.Contains("content/build/ui"));
    }

    [Fact]
    public void ABrokenPackageSourceIsReportedAndTheClientKeepsRunning()
    {
        var content = Path.Combine(data, "content");
        Directory.CreateDirectory(Path.Combine(content, "ui"));
        File.WriteAllText(Path.Combine(content, "ui", "Base.xml"), "<package name=\"Base\">\n<component name=\"UILayer\">\n<object name=\"x\" src=\"Missing\"/>\n</component>\n</package>");
        var (code, output) = ClientProcess.Run("--headless", "--scene", LoginDemo.SceneName, "--frames", "10", "--content", content, "--data", data);
        Assert.Equal(0, code);
        Assert.Contains("Base.xml:3:", output);
        Assert.Contains("client stopped after 10 frames", output);
    }
}
