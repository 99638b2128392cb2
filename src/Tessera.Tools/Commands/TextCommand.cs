using System.CommandLine;
using System.Text;
using Tessera.Engine.Platform;
using Tessera.Tools.Text;

namespace Tessera.Tools.Commands;

/// <summary><c>tessera text</c>: tools for the runtime's text services; <c>pinyin-table</c> makes the pinyin table.</summary>
public sealed class TextCommand : IToolCommand
{
    /// <summary>Where Debian's unicode-data package puts the Unihan files.</summary>
    public const string DefaultUnihanDirectory = "/usr/share/unicode";

    public Command Build()
    {
        var command = new Command("text", "Tools for the runtime's text services.");
        command.Subcommands.Add(BuildPinyinTable());
        return command;
    }

    private static Command BuildPinyinTable()
    {
        var output = new Option<FileInfo>("--output")
        {
            Description = "The table file to write (the runtime's Text/PinYinTable.txt).",
            Required = true,
        };
        var unihan = new Option<DirectoryInfo>("--unihan")
        {
            Description = "The folder with Unihan_Readings.txt and Unihan_OtherMappings.txt (plain or .bz2).",
            DefaultValueFactory = _ => new DirectoryInfo(DefaultUnihanDirectory),
        };
        var check = new Option<bool>("--check")
        {
            Description = "Write nothing; fail when the file differs from what the Unihan data gives.",
        };
        var command = new Command("pinyin-table", "Build the pinyin table from the Unihan readings.") { output, unihan, check };
        command.SetAction(parse =>
        {
            var stdout = parse.InvocationConfiguration.Output;
            var stderr = parse.InvocationConfiguration.Error;
            var path = parse.GetValue(output)!.FullName;
            PinyinTable table;
            try
            {
                table = PinyinTableBuilder.FromDirectory(parse.GetValue(unihan)!.FullName);
            }
            catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"pinyin-table: {ex.Message}");
                return 1;
            }
            foreach (var left in table.LeftOut)
            {
                stderr.WriteLine($"pinyin-table: {left.Character} (U+{(int)left.Character:X4}) left out: no reading of the table's syllables ({left.Readings})");
            }
            foreach (var empty in table.EmptyRows)
            {
                stderr.WriteLine($"pinyin-table: row \"{empty}\" has no character");
            }
            var text = table.ToText();
            if (parse.GetValue(check))
            {
                string? current = File.Exists(path) ? File.ReadAllText(path, Encoding.UTF8) : null;
                if (current != text)
                {
                    stderr.WriteLine(current is null
                        ? $"pinyin-table: {path} does not exist; run without --check to write it"
                        : $"pinyin-table: {path} differs from what the Unihan data gives; run without --check to write it again");
                    return 1;
                }
                stdout.WriteLine($"pinyin-table: {path} is up to date ({table.CharacterCount} characters in {table.Rows.Count} rows)");
                return 0;
            }
            try
            {
                AtomicFile.WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"pinyin-table: {path}: {ex.Message}");
                return 1;
            }
            var moved = string.Join(", ", table.Moved.Select(m => $"{m.Character} {m.From} -> {m.To}"));
            stdout.WriteLine($"pinyin-table: wrote {table.CharacterCount} characters in {table.Rows.Count} rows from Unihan {table.UnicodeVersion ?? "(version not stated)"} to {path}");
            stdout.WriteLine($"pinyin-table: {table.FixedCount} fixed readings; moved to otherwise empty rows: {(moved.Length == 0 ? "none" : moved)}");
            return 0;
        });
        return command;
    }
}
