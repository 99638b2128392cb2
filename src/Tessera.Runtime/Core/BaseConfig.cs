using System.Text.Json;

namespace Tessera.Runtime.Core;

/// <summary>The build configuration shipped with the client ("Config/android_cfg"), and the CDN address in use.</summary>
[Tessera.Lua.LuaExport]
public sealed class BaseConfig : SingletonTemplate<BaseConfig>
{
    /// <summary>The built-in text resource that holds the configuration.</summary>
    public const string ConfigResourceName = "Config/android_cfg";

    private static readonly string[] Keys =
    [
        "AppVersion", "ResVersion", "ChannelId", "BaseIndexServerUrl", "BaseIndexServerUrl2", "AuthServerUrl", "ServerListVersionUrl",
    ];

    public string AppVersion = "";
    public string ResVersion = "";
    public string ChannelId = "";
    public string BaseIndexServerUrl = "";
    public string BaseIndexServerUrl2 = "";
    public string AuthServerUrl = "";
    public string ServerListVersionUrl = "";
    public string AvailableCdnUrl = "";
    public int retryNum = 3;

    // Where the text being read came from, for the log.
    private string source = ConfigResourceName;

    /// <summary>A file read in place of the built-in "Config/android_cfg"; null reads the built-in one.</summary>
    [Tessera.Lua.LuaHide]
    public string? ConfigFile { get; set; }

    /// <summary>Reads the configuration text. A bad text is logged with its cause; the fields read before the fault keep their new values.</summary>
    public void Init()
    {
        string? text = null;
        source = ConfigResourceName;
        if (ConfigFile is { } configFile)
        {
            source = ConfigFile;
            try
            {
                text = File.ReadAllText(configFile);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                RuntimeHost.Log.Error($"{source}: {ex.Message}");
            }
        }
        else if (RuntimeHost.IsAttached)
        {
            var resources = RuntimeHost.Current.BuiltinResources;
            // Every message names where the configuration came from, or where it was looked for.
            source = resources.FindFile(ConfigResourceName) is { } file
                ? file
                : $"{ConfigResourceName} (looked for in {(resources.Roots.Count == 0 ? "no folder" : string.Join(", ", resources.Roots))})";
            try
            {
                text = resources.LoadText(ConfigResourceName);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                RuntimeHost.Log.Error($"{source}: {ex.Message}");
            }
        }
        if (string.IsNullOrEmpty(text))
        {
            RuntimeHost.Log.Error("error, can not get  cfgStr: " + source);
            return;
        }
        if (!Apply(text))
        {
            return;
        }
        AvailableCdnUrl = BaseIndexServerUrl;
    }

    /// <summary>The first two dot-separated parts of <see cref="AppVersion"/> ("1.2.3" gives "1.2").</summary>
    /// <remarks>A version without a dot is a configuration error: it is logged and the version is returned whole.</remarks>
    public string GetAppBigVersion() => CutBigVersion(AppVersion, "AppVersion");

    /// <summary>Counts one download failure; from the third one on, the second CDN address is used.</summary>
    public void UpdateCdnUrl()
    {
        retryNum -= 1;
        AvailableCdnUrl = retryNum <= 0 ? BaseIndexServerUrl2 : BaseIndexServerUrl;
    }

    public void ResetCdnUrl()
    {
        retryNum = 3;
        AvailableCdnUrl = BaseIndexServerUrl;
    }

    /// <summary>Cuts a version to its major and minor parts; shared with the server list's check.</summary>
    public static string CutBigVersion(string? version, string what)
    {
        if (string.IsNullOrEmpty(version))
        {
            RuntimeHost.Log.Error($"configuration error: {what} is empty, so it has no major and minor version");
            return "";
        }
        var parts = version.Split('.');
        if (parts.Length < 2)
        {
            RuntimeHost.Log.Error($"configuration error: {what} \"{version}\" has no minor version (expected major.minor...)");
            return version;
        }
        return parts[0] + "." + parts[1];
    }

    private bool Apply(string text)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException ex)
        {
            RuntimeHost.Log.Error($"{source} is not valid JSON: {ex.Message}");
            return false;
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                RuntimeHost.Log.Error($"{source} must be a JSON object, not {root.ValueKind}");
                return false;
            }
            foreach (var key in Keys)
            {
                if (!root.TryGetProperty(key, out var value))
                {
                    RuntimeHost.Log.Error($"{source} lacks the key \"{key}\"");
                    return false;
                }
                string? fieldText = value.ValueKind switch
                {
                    JsonValueKind.String => value.GetString(),
                    JsonValueKind.Number => value.GetRawText(),
                    _ => null,
                };
                if (fieldText is null)
                {
                    RuntimeHost.Log.Error($"{source}: key \"{key}\" must be a string or a number, not {value.ValueKind}");
                    return false;
                }
                SetField(key, fieldText);
            }
        }
        return true;
    }

    private void SetField(string key, string value)
    {
        switch (key)
        {
            case "AppVersion": AppVersion = value; break;
            case "ResVersion": ResVersion = value; break;
            case "ChannelId": ChannelId = value; break;
            case "BaseIndexServerUrl": BaseIndexServerUrl = value; break;
            case "BaseIndexServerUrl2": BaseIndexServerUrl2 = value; break;
            case "AuthServerUrl": AuthServerUrl = value; break;
            case "ServerListVersionUrl": ServerListVersionUrl = value; break;
        }
    }
}
