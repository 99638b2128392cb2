using System.Globalization;

namespace Tessera.Engine.Input;

/// <summary>Reads a text script of input into a <see cref="SyntheticInput"/>, for headless runs and scripted windowed runs.</summary>
/// <remarks>
/// One step a line: the frame number, then the step. Blank lines and lines starting with # are skipped.
/// <code>
/// 10 pointer 640 360      pointer position, window pixels from the top left
/// 10 press 0              button down (0 primary, 1 secondary, 2 middle); "release 0" lets it go
/// 11 keydown LeftControl  a key by its KeyCode name; "keyup Space"
/// 12 wheel -1             wheel notches
/// 13 touch 0 began 100 200   a finger: id, began|moved|stationary|ended|canceled, x, y
/// 14 focus off            window focus on or off
/// 15 tilt 10 -5           gyroscope tilt in degrees about the device's x and y axes
/// 16 text abc             typed text
/// </code>
/// </remarks>
public static class InputScript
{
    public static SyntheticInput Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new InputScriptException($"{path}: cannot be read: {ex.Message}");
        }
        return Parse(text, path);
    }

    public static SyntheticInput Parse(string text, string name = "input script")
    {
        var script = new SyntheticInput();
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            var line = lines[n].Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            string Where() => $"{name}:{n + 1}";
            if (words.Length < 2 || !long.TryParse(words[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out long frame) || frame < 1)
            {
                throw new InputScriptException($"{Where()}: a step starts with a frame number of 1 or more and a step name: '{line}'");
            }
            float Number(int i) => i < words.Length && float.TryParse(words[i], NumberStyles.Float, CultureInfo.InvariantCulture, out float v)
                ? v
                : throw new InputScriptException($"{Where()}: '{words[1]}' needs a number as argument {i - 1}: '{line}'");
            int Button() => Number(2) is var b && b is 0 or 1 or 2 ? (int)b : throw new InputScriptException($"{Where()}: the button must be 0, 1 or 2: '{line}'");
            KeyCode Key() => words.Length > 2 && Enum.TryParse<KeyCode>(words[2], ignoreCase: true, out var k) && Enum.IsDefined(k) && !int.TryParse(words[2], out _)
                ? k
                : throw new InputScriptException($"{Where()}: no key named '{(words.Length > 2 ? words[2] : "")}'");
            var at = script.At(frame);
            switch (words[1].ToLowerInvariant())
            {
                case "pointer": at.Pointer(Number(2), Number(3)); break;
                case "press": at.Press(Button()); break;
                case "release": at.Release(Button()); break;
                case "keydown": at.KeyDown(Key()); break;
                case "keyup": at.KeyUp(Key()); break;
                case "wheel": at.Wheel(Number(2)); break;
                case "tilt": at.Tilt(Number(2), Number(3)); break;
                case "text": at.Text(line[(line.IndexOf("text", StringComparison.OrdinalIgnoreCase) + 4)..].TrimStart()); break;
                case "focus" when words.Length > 2 && words[2] is "on" or "off": at.Focus(words[2] == "on"); break;
                case "touch":
                    if (words.Length < 6 || !Enum.TryParse<TouchPhase>(words[3], ignoreCase: true, out var phase) || int.TryParse(words[3], out _))
                    {
                        throw new InputScriptException($"{Where()}: touch needs an id, a phase (began, moved, stationary, ended, canceled), x and y: '{line}'");
                    }
                    at.Touch((int)Number(2), phase, Number(4), Number(5));
                    break;
                default:
                    throw new InputScriptException($"{Where()}: unknown step '{words[1]}' (pointer, press, release, keydown, keyup, wheel, touch, focus on|off, tilt, text)");
            }
        }
        return script;
    }
}
