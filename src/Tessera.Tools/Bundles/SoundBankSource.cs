using Tessera.Engine.Content.Bundles;
using Tessera.SoundEvents;

namespace Tessera.Tools.Bundles;

/// <summary>A "soundbank" manifest object: the bank read and checked from its NAME.bank.json, stored as its bank entry and one entry a clip.</summary>
/// <remarks>
/// The bank entry is text (the bank as <see cref="SoundBank.ToJson"/> writes it) named after the object; clips follow in
/// the order the bank first uses them, named by file name without extension. Its bundle must be "bank_" + the lower-cased
/// name + ".aab", the name the runtime opens.
/// </remarks>
public static class SoundBankSource
{
    public const string BundlePrefix = "bank_";

    /// <summary>The bundle file of a bank.</summary>
    public static string BundleName(string bankName) => BundlePrefix + bankName.ToLowerInvariant() + BundleFormat.Suffix;

    /// <summary>The entries of the bank named by <paramref name="item"/>.</summary>
    /// <exception cref="BundleSourceException">The bank file or one of its clips is missing or bad.</exception>
    public static IReadOnlyList<(string Name, BundleEntryType Type, byte[] Payload)> Encode(BundleManifestObject item, string folder, string manifestPath, string what)
    {
        if (item.Source is null)
        {
            throw new BundleSourceException(manifestPath, $"{what} names no NAME.bank.json source");
        }
        var bankFile = Path.Combine(folder, item.Source);
        SoundBank bank;
        try
        {
            bank = SoundBank.Parse(item.Name, File.ReadAllBytes(bankFile), bankFile);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new BundleSourceException(bankFile, $"{what}: {ex.Message}", ex);
        }
        catch (SoundBankException ex)
        {
            throw new BundleSourceException(bankFile, $"{what}: {(ex.EventPath is null ? "" : $"event '{ex.EventPath}': ")}{ex.Cause}", ex);
        }
        var entries = new List<(string, BundleEntryType, byte[])> { (item.Name, BundleEntryType.Text, bank.ToJson()) };
        var bankFolder = Path.GetDirectoryName(bankFile)!;
        foreach (var file in bank.ClipFiles)
        {
            var entry = SoundBank.ClipEntryName(file);
            var usedBy = bank.Events.Where(e => e.Clips.Contains(entry)).Select(e => e.Path).Order(StringComparer.Ordinal).First();
            var clipPath = Path.Combine(bankFolder, file);
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(clipPath);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new BundleSourceException(bankFile, $"{what}: event '{usedBy}': clip '{file}' cannot be read ({ex.Message})", ex);
            }
            try
            {
                entries.Add((entry, BundleEntryType.AudioClip, BundlePayloads.EncodeAudio(bytes)));
            }
            catch (InvalidDataException ex)
            {
                throw new BundleSourceException(bankFile, $"{what}: event '{usedBy}': clip '{file}' is not a sound: {ex.Message}", ex);
            }
        }
        return entries;
    }
}
