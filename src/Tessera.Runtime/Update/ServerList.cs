using System.Globalization;
using System.Text.Json;
using Tessera.Engine.Platform;
using Tessera.Lua;
using Tessera.Runtime.Core;

namespace Tessera.Runtime.Update;

/// <summary>The server list: the current application and resource versions and the addresses the update and the login use.</summary>
[LuaExport]
public sealed class ServerList : SingletonTemplate<ServerList>
{
    private static readonly string[] Keys = ["AppVersion", "ResVersion", "TestVersion", "IsPassed", "ReInstallUrl", "AuthServerUrl"];

    public string AppVersion = "";
    public string ResVersion = "";
    public string? TestVersion;
    public bool IsPassed;
    public string ReInstallUrl = "";
    public string AuthServerUrl = "";

    /// <summary>Parses the list; false (with the cause logged) when it is not a JSON object holding all six keys with usable values.</summary>
    /// <remarks>Nothing is changed by a list that fails.</remarks>
    public bool Init(string? json) => Parse(json, out string? error) ? true : Fail(error!);

    /// <summary>As <see cref="Init"/>, giving the cause of a failure.</summary>
    [LuaHide]
    public bool Parse(string? json, out string? error)
    {
        error = null;
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json ?? "");
        }
        catch (JsonException ex)
        {
            error = "the server list is not JSON: " + ex.Message;
            return false;
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                error = $"the server list must be a JSON object, not {root.ValueKind}";
                return false;
            }
            var values = new Dictionary<string, string?>(StringComparer.Ordinal);
            foreach (var key in Keys)
            {
                if (!root.TryGetProperty(key, out var value))
                {
                    error = $"the server list lacks the key \"{key}\"";
                    return false;
                }
                string? text = value.ValueKind switch
                {
                    JsonValueKind.String => value.GetString(),
                    JsonValueKind.Number => value.GetRawText(),
                    JsonValueKind.True => "True",
                    JsonValueKind.False => "False",
                    _ => null,
                };
                if (text is null && !(key == "TestVersion" && value.ValueKind == JsonValueKind.Null))
                {
                    error = $"the server list's \"{key}\" must be a string, a number or a boolean, not {value.ValueKind}";
                    return false;
                }
                values[key] = text;
            }
            if (!long.TryParse(values["ResVersion"], NumberStyles.None, CultureInfo.InvariantCulture, out _))
            {
                error = $"the server list's ResVersion \"{values["ResVersion"]}\" is not a whole number";
                return false;
            }
            if (BigVersion.Parse(values["AppVersion"]!) is null)
            {
                error = $"the server list's AppVersion \"{values["AppVersion"]}\" is not major.minor with whole numbers";
                return false;
            }
            if (!bool.TryParse(values["IsPassed"], out bool passed))
            {
                error = $"the server list's IsPassed \"{values["IsPassed"]}\" is neither True nor False";
                return false;
            }
            AppVersion = values["AppVersion"]!;
            ResVersion = values["ResVersion"]!;
            TestVersion = values["TestVersion"];
            IsPassed = passed;
            ReInstallUrl = values["ReInstallUrl"]!;
            AuthServerUrl = values["AuthServerUrl"]!;
        }
        if (TestVersion is not null && RuntimeHost.Current.Application.Platform == RuntimePlatform.IPhonePlayer
            && BaseConfig.Singleton.GetAppBigVersion() == TestVersion && Launch.Singleton is { } launch)
        {
            launch.isIOSReview = true;
        }
        return true;
    }

    /// <summary>The first two dot-separated parts of <see cref="AppVersion"/>.</summary>
    public string GetAppBigVersion() => BaseConfig.CutBigVersion(AppVersion, "the server list's AppVersion");

    private static bool Fail(string error)
    {
        Debugger.LogError(error);
        return false;
    }
}

/// <summary>Major and minor of a version text, both whole numbers.</summary>
internal readonly record struct BigVersion(long Major, long Minor)
{
    public static BigVersion? Parse(string? version)
    {
        var parts = (version ?? "").Split('.');
        if (parts.Length < 2
            || !long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out long major)
            || !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long minor))
        {
            return null;
        }
        return new BigVersion(major, minor);
    }

    /// <summary>True when <paramref name="server"/> is newer than <paramref name="local"/> by major or, with equal majors, by minor; logs which.</summary>
    /// <remarks>A part that is not a whole number is a document error: it is logged and asks for no update.</remarks>
    public static bool NeedUpdate(string server, string local)
    {
        if (Parse(server) is not { } s || Parse(local) is not { } l)
        {
            Debugger.LogError($"version \"{server}\" or \"{local}\" is not major.minor with whole numbers");
            return false;
        }
        if (l.Major < s.Major)
        {
            Debugger.Log("Server版本号首位大于Local，需要更新");
            return true;
        }
        if (l.Major != s.Major || l.Minor >= s.Minor)
        {
            return false;
        }
        Debugger.Log("Server版本号次位大于Local，需要更新");
        return true;
    }
}
