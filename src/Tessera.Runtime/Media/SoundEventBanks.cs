using Tessera.Engine.Audio;
using Tessera.Engine.Content.Data;
using Tessera.Runtime.Core;
using Tessera.Runtime.Resources;
using Tessera.Runtime.Text;
using Tessera.SoundEvents;

namespace Tessera.Runtime.Media;

/// <summary>The game's event sounds: the one <see cref="SoundEventSystem"/>, and banks loaded from "bank_" + lower-cased name + ".aab".</summary>
/// <remarks>
/// A bank loads once; its bundle is found as every bundle is (update root first, then the package) and closed once read,
/// keeping its clips. A bank that is missing or broken is logged with its file and cause and leaves the others playing.
/// </remarks>
public static class SoundEventBanks
{
    private static SoundEventSystem? system;

    static SoundEventBanks()
    {
        SingletonResets.Register(static () => system = null);
    }

    /// <summary>The system, made on first use on the attached host.</summary>
    public static SoundEventSystem System
    {
        get
        {
            if (system is null || system.IsDestroyed)
            {
                var host = RuntimeHost.Current;
                system = SoundEventSystem.Find(host) ?? SoundEventSystem.Create(host);
            }
            return system;
        }
    }

    public static string BundleName(string bankName) => "bank_" + StringExt.toLower(bankName) + BundleAsset.BundleSuffix;

    /// <summary>Loads a bank by name unless it is loaded; false (logged) when it cannot be.</summary>
    public static bool LoadBank(string? bankName)
    {
        if (string.IsNullOrEmpty(bankName))
        {
            return false;
        }
        var events = System;
        if (events.IsBankLoaded(bankName))
        {
            return true;
        }
        var fileName = BundleName(bankName);
        var bundle = BundleAsset.LoadAb(fileName);
        if (bundle is null)
        {
            RuntimeHost.Log.Error("Sound bank " + bankName + " not loaded: " + fileName + " cannot be opened");
            return false;
        }
        try
        {
            var entry = bundle.ReadObject(bankName) as TextData
                ?? throw new SoundBankException(fileName, null, "it holds no bank entry named " + bankName);
            var bank = SoundBank.Parse(bankName, entry.Bytes, fileName);
            var clips = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
            foreach (var obj in bundle.ReadAllObjects())
            {
                if (obj is AudioClip clip)
                {
                    clips[clip.Name] = clip;
                }
            }
            events.LoadBank(bank, clips);
            return true;
        }
        catch (SoundBankException ex)
        {
            RuntimeHost.Log.Error("Sound bank " + bankName + " not loaded: " + ex.Message);
            return false;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or FormatException or AudioLoadException)
        {
            RuntimeHost.Log.Error("Sound bank " + bankName + " not loaded: " + fileName + ": " + ex.Message);
            return false;
        }
        finally
        {
            bundle.Close(false);
        }
    }
}
