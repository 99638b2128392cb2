using FsCheck;
using FsCheck.Fluent;
using Tessera.Engine.Content.Bundles;

namespace Tessera.Engine.Tests.Content;

/// <summary>Random and mutated bundles fed to the reader: it may refuse them, but only with a format error, and it never leaves a bundle registered after a refusal.</summary>
public sealed class BundleFuzzTests
{
    private static readonly byte[] Valid = BundleFixtures.EveryKind().ToContainer();

    [Fact]
    public void MutatedBundlesFailOnlyWithFormatErrors()
    {
        // Flip, overwrite, cut or insert bytes of a valid container, several edits at a time.
        var edit = Gen.OneOf(
            from at in Gen.Choose(0, Valid.Length - 1) from value in Gen.Choose(0, 255) select (Kind: 0, At: at, Value: value),
            from at in Gen.Choose(0, Valid.Length - 1) from bit in Gen.Choose(0, 7) select (Kind: 1, At: at, Value: bit),
            from at in Gen.Choose(0, Valid.Length) select (Kind: 2, At: at, Value: 0),
            from at in Gen.Choose(0, Valid.Length) from value in Gen.Choose(0, 255) select (Kind: 3, At: at, Value: value));
        var mutation = Gen.ListOf(edit).Where(list => list.Count() is > 0 and < 6).Select(list => Apply(list.ToArray()));
        Prop.ForAll(mutation.ToArbitrary(), bytes => ReadsOrRefuses(bytes)).Check(Config.QuickThrowOnFailure.WithMaxTest(3000));
    }

    [Fact]
    public void RandomBytesFailOnlyWithFormatErrors()
    {
        var header = BundleFormat.Magic.ToArray().Concat(new byte[] { 1, 0 }).ToArray();
        var random = Gen.OneOf(
            Gen.ArrayOf(Gen.Choose(0, 255).Select(b => (byte)b)),
            Gen.ArrayOf(Gen.Choose(0, 255).Select(b => (byte)b)).Select(tail => header.Concat(tail).ToArray()));
        Prop.ForAll(random.ToArbitrary(), bytes => ReadsOrRefuses(bytes)).Check(Config.QuickThrowOnFailure.WithMaxTest(3000));
    }

    private static byte[] Apply((int Kind, int At, int Value)[] edits)
    {
        var bytes = Valid.ToList();
        foreach (var (kind, at, value) in edits)
        {
            int i = Math.Min(at, bytes.Count - (kind == 2 || kind == 3 ? 0 : 1));
            switch (kind)
            {
                case 0 when i >= 0: bytes[i] = (byte)value; break;
                case 1 when i >= 0: bytes[i] ^= (byte)(1 << value); break;
                case 2: bytes.RemoveRange(i, bytes.Count - i); break;
                case 3: bytes.Insert(i, (byte)value); break;
            }
        }
        return bytes.ToArray();
    }

    private static bool ReadsOrRefuses(byte[] container)
    {
        var manager = new BundleManager();
        Bundle bundle;
        try
        {
            bundle = manager.LoadFromMemory(container, "fuzz.aab", offset: 0);
        }
        catch (BundleFormatException)
        {
            return manager.Loaded.Count == 0;
        }
        foreach (var entry in bundle.Entries)
        {
            try
            {
                bundle.LoadAsset(entry.Name);
            }
            catch (BundleFormatException)
            {
            }
        }
        bundle.Unload(true);
        return manager.Loaded.Count == 0;
    }
}
