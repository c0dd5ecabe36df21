/*
 * Loads the sign files of an asset store, parses and compiles them, and keeps the resulting clips
 * by name. Load does this once for a store and returns the same dictionary afterwards, until
 * ResetClassState empties the cache. The lock is held while compiling, so a second caller waits
 * for the finished set.
 */
using Wembo.Platform;

namespace Wembo.Character;

/// <summary>Every sign file under "Signs", compiled once per asset store.</summary>
public static class SignLibrary
{
    public const string Folder = "Signs";
    /// <summary>
    /// Weak keys let an unused store be collected together with its clips.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<AssetStore, Dictionary<string, SignClip>> Cache = new();

    /// <summary>Back to a fresh run: every store compiles its signs again.</summary>
    internal static void ResetClassState()
    {
        lock (Cache) Cache.Clear();
    }

    public static IReadOnlyDictionary<string, SignClip> Load(Engine engine)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(engine.Assets, out var done)) return done;
            var clips = new Dictionary<string, SignClip>(StringComparer.Ordinal);
            foreach (var file in engine.Assets.LoadAll<TextAsset>(Folder))
            {
                if (file.FilePath != null && !file.FilePath.EndsWith(".sign", StringComparison.Ordinal)) continue;
                try
                {
                    var def = SignNotation.Parse(file.Text, file.Path);
                    // Thrown inside the try, so a mismatched or malformed file is logged and left
                    // out while the others still load.
                    if (def.Name != file.Name) throw new SignFormatException($"{file.Path}: the file names '{def.Name}'");
                    clips[def.Name] = new SignClip(def);
                }
                catch (FormatException e)
                {
                    engine.Log.Error("Sign file " + e.Message);
                }
            }
            Cache.Add(engine.Assets, clips);
            return clips;
        }
    }
}
