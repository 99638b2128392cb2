namespace Tessera.Tools.NewGame;

/// <summary>The files of the smallest game folder the client runs: a configuration, a Main.lua that opens one window
/// with a label and a button whose click logs a line, one UI package holding the window layers and that window, and
/// the shared bundle "common" the client opens at start.</summary>
public static class GameTemplate
{
    /// <summary>The line the button's click logs, with the number of clicks so far.</summary>
    public const string ClickLine = "MainWindow: button clicked";

    /// <summary>The line Main logs once the window is asked for.</summary>
    public const string StartedLine = "Main: MainWindow opened";

    /// <summary>The build configuration of a new game: the sample's values (a loopback CDN and game server).</summary>
    public const string Configuration = """
            {
              "AppVersion": "1.0.0",
              "ResVersion": "1",
              "ChannelId": "1001",
              "BaseIndexServerUrl": "http://127.0.0.1:8470",
              "BaseIndexServerUrl2": "http://localhost:8470",
              "AuthServerUrl": "127.0.0.1:8471",
              "ServerListVersionUrl": "http://127.0.0.1:8470/serverList/version"
            }

            """;

    public static IReadOnlyList<(string Path, string Text)> Files(string gameName) =>
    [
        ("config/android_cfg.json", Configuration),
        // The bundle every screen shares, which the client opens before the scripts start; add the game's shared
        // materials and textures to it.
        ("common/common.bundle.json", """
            {
              "objects": [
                {
                  "name": "common_unlit",
                  "type": "material",
                  "inline": { "shader": "unlit-textured", "color": { "r": 255, "g": 255, "b": 255, "a": 255 } }
                }
              ]
            }

            """),
        ("scripts/Main.lua", $$"""
            -- {{gameName}}: the client runs this file first. It opens the one window of the game.

            -- The runtime asks for a window's table by the window's name: the script of that name returns a function
            -- that makes it (see scripts/MainWindow.lua).
            function NewLuaWindow(name)
              local make = require(name)
              if type(make) ~= "function" then
                Debugger.LogError("no window script " .. tostring(name))
                return nil
              end
              return make()
            end

            local manager = UIManager.Singleton
            -- A full-screen window that is not reopened when windows are put back after a language change.
            manager:RegisterLuaWindowType("MainWindow", true, true)
            manager:OpenWindow("MainWindow", UILayer.MainUI, nil)
            Debugger.Log("{{StartedLine}}")

            """),
        ("scripts/MainWindow.lua", $$"""
            -- The game's window: its view is the component "MainWindow" of the UI package "Base" (ui/Base.xml).
            return function()
              local self = {}
              local clicks = 0

              function self.OnInit(win)
                win:SetView("Base", "MainWindow")
                local pane = win.contentPane
                pane:GetChild("HelloTxt").Text = "Hello from scripts/MainWindow.lua"
                pane:GetChild("HelloBtn").OnClick:Add(function()
                  clicks = clicks + 1
                  Debugger.Log("{{ClickLine}} " .. clicks .. " time(s)")
                end)
              end

              return self
            end

            """),
        ("ui/Base.xml", """
            <!-- The game's one UI package. "UILayer" holds the window layers the window manager opens windows in; it
                 must be in the package "Base". The rest is the game's own. -->
            <package name="Base">
              <component name="UILayer" width="1280" height="720">
                <object name="Bottom" src="Layer" relations="size"/>
                <object name="MainUI" src="Layer" relations="size"/>
                <object name="HUD" src="Layer" relations="size"/>
                <object name="HUD1" src="Layer" relations="size"/>
                <object name="Popup" src="Layer" relations="size"/>
                <object name="Notice" src="Layer" relations="size"/>
                <object name="Guide" src="Layer" relations="size"/>
                <object name="Loading" src="Layer" relations="size"/>
                <object name="God" src="Layer" relations="size"/>
              </component>

              <component name="Layer" width="1280" height="720"/>

              <component name="Button" extends="button" width="240" height="64">
                <controller name="button" pages="normal,pressed,disabled"/>
                <graph name="up" width="240" height="64" fill="#3a6ee8" line-size="2" line-color="#c8d8ff" visible-on="button:normal" relations="size"/>
                <graph name="down" width="240" height="64" fill="#2a4ea8" line-size="2" line-color="#c8d8ff" visible-on="button:pressed|disabled" relations="size"/>
                <text name="label" width="240" height="64" align="center" valign="middle" font-size="26" color="#ffffff" relations="size" text="OK"/>
              </component>

              <component name="MainWindow" width="1280" height="720">
                <graph name="bg" width="1280" height="720" fill="#1c2438" relations="size"/>
                <text name="HelloTxt" x="240" y="240" width="800" height="60" align="center" font-size="40" color="#ffffff" text=""/>
                <object name="HelloBtn" src="Button" x="520" y="400" width="240" height="64" title="Click me"/>
              </component>
            </package>

            """),
    ];
}
