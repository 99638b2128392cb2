using Tessera.Runtime.UI;

namespace Tessera.Runtime.Tests.UI;

/// <summary>Sequences of registrations, opens and closes against the history, the open list, the package counts and the
/// Lua calls they cause. A step is one of:
/// "lua A [full] [notReopen]", "open A [Layer] [delay S]", "close A" (animated close), "closeKeep A" (kept in the history),
/// "closeForce A", "button A" (the window's own close), "pkgs A P Q" (packages of A), "step S" (seconds pass).</summary>
public sealed class WindowHistoryTests
{
    public static TheoryData<string, string[], string, string, string, string?> Cases() => new()
    {
        {
            "a full-screen open closes the windows below, its close reopens them deepest first",
            ["lua A full", "lua B", "lua C full", "open A", "open B", "open C", "close C"],
            "A B", "A B", "", "new A|init A|shown A|new B|init B|shown B|close B|hide B|close A|hide A|new C|init C|shown C|close C|hide C|new A|init A|shown A|new B|init B|shown B"
        },
        {
            "a notReopen window below a full-screen one leaves the history",
            ["lua A full notReopen", "lua B", "lua C full", "open A", "open B", "open C"],
            "B C", "C", "", null
        },
        {
            "closing over a notReopen window reopens only what stayed",
            ["lua A full notReopen", "lua B", "lua C full", "open A", "open B", "open C", "close C"],
            "B", "B", "", null
        },
        {
            "a pop-up never enters the history and reopens nothing",
            ["lua A full", "lua P", "open A", "closeKeep A", "open P Popup", "close P"],
            "A", "A", "", null
        },
        {
            "opening a shown window shows it once",
            ["lua A", "open A", "open A"],
            "A", "A", "", "new A|init A|shown A"
        },
        {
            "a kept close of the top full-screen window reopens it at once",
            ["lua A full", "open A", "closeKeep A"],
            "A", "A", "", "new A|init A|shown A|close A|hide A|new A|init A|shown A"
        },
        {
            "an animated close of a window that is not live does nothing",
            ["lua A", "close A"],
            "", "", "", ""
        },
        {
            "an unregistered open changes nothing",
            ["open Nobody"],
            "", "", "", ""
        },
        {
            "re-opening a live window takes no more package references",
            ["lua A", "pkgs A Extra", "open A", "open A", "open A"],
            "A", "A", "Extra=1", null
        },
        {
            "a close gives back what its open took even after the package list changed",
            ["lua A", "pkgs A Extra", "open A", "pkgs A Other", "close A"],
            "", "", "", null
        },
        {
            "a window its own close button closed is made anew and its packages are not counted twice",
            ["lua A", "pkgs A Extra", "open A", "button A", "open A"],
            "A", "A", "Extra=1", "new A|init A|shown A|close A|hide A|new A|init A|shown A"
        },
        {
            "registering a Lua window over a live one keeps the object, so closing it closes that object",
            ["lua A", "pkgs A Extra", "open A", "lua A full", "close A"],
            "", "", "", "new A|init A|shown A|close A|hide A"
        },
        {
            "a delayed hide-below close runs after its delay",
            ["lua B", "lua C full", "open B", "open C delay 0.5", "step 0.2", "step 0.4"],
            "B C", "C", "", null
        },
        {
            "a delayed hide-below close is dropped when the full-screen window closed meanwhile",
            ["lua B", "lua C full", "open B", "open C delay 0.5", "close C", "step 1"],
            "B", "B", "", null
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void History_cases(string title, string[] steps, string history, string open, string packages, string? luaCalls)
    {
        using var f = new WindowFixture(("Extra", """<package name="Extra"><component name="X" width="1" height="1"/></package>"""));
        foreach (var step in steps)
        {
            Apply(f, step);
        }
        Assert.True(string.Join(" ", f.Manager.windowList) == history, $"{title}: history [{string.Join(" ", f.Manager.windowList)}]");
        Assert.True(string.Join(" ", f.Manager.OpenWindowList) == open, $"{title}: open [{string.Join(" ", f.Manager.OpenWindowList)}]");
        var counts = string.Join(" ", f.Manager._pkgRef.Where(p => p.Key is not "Base" and not "Test").OrderBy(p => p.Key).Select(p => $"{p.Key}={p.Value}"));
        Assert.True(counts == packages, $"{title}: packages [{counts}]");
        Assert.Equal(f.Manager._pkgRef.ContainsKey("Extra"), f.Ui.Packages.Find("Extra") is not null);
        if (luaCalls is not null)
        {
            Assert.Equal(luaCalls, string.Join("|", f.TakeTrace()));
        }
        foreach (var name in f.Manager.OpenWindowList)
        {
            Assert.True(f.Manager.IsWindowOpen(name), $"{title}: {name} is listed open but is not");
        }
    }

    private static void Apply(WindowFixture f, string step)
    {
        var words = step.Split(' ');
        var m = f.Manager;
        switch (words[0])
        {
            case "lua":
                m.RegisterLuaWindowType(words[1], words.Contains("full"), words.Contains("notReopen"));
                break;
            case "open":
                var layer = words.Length > 2 && Enum.TryParse<UILayer>(words[2], out var l) ? l : UILayer.MainUI;
                int delayAt = Array.IndexOf(words, "delay");
                float delay = delayAt > 0 ? float.Parse(words[delayAt + 1], System.Globalization.CultureInfo.InvariantCulture) : 0;
                m.OpenWindow(words[1], layer, true, 0, false, false, delay, null);
                break;
            case "close":
                m.CloseWindow(words[1]);
                break;
            case "closeKeep":
                m.CloseWindow(words[1], false, false);
                break;
            case "closeForce":
                m.CloseWindow(words[1], true, true);
                break;
            case "button":
                m.GetWindow(words[1])!.Close();
                break;
            case "pkgs":
                m.SetNeedLoadPackage(words[1], words.Skip(2).ToList());
                break;
            case "step":
                double seconds = double.Parse(words[1], System.Globalization.CultureInfo.InvariantCulture);
                f.Host.StepFrames((int)Math.Ceiling(seconds / 0.025));
                break;
            default:
                throw new ArgumentException($"unknown step '{step}'");
        }
    }
}
