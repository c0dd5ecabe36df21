using System.Text;

namespace Wembo.Platform;

public abstract class Asset
{
    /// <summary>The asset path: its place under the assets folder, without extension ("Sounds/SFX/Win").</summary>
    public string Path { get; init; } = "";
    /// <summary>The file it is read from, if any.</summary>
    public string? FilePath { get; init; }
    public string Name => Path[(Path.LastIndexOf('/') + 1)..];
    public override string ToString() => $"{GetType().Name} {Path}";
}

public sealed class TextAsset : Asset
{
    private string? _text;
    public TextAsset() { }
    public TextAsset(string path, string text) { Path = path; _text = text; }
    public string Text => _text ??= FilePath == null ? "" : File.ReadAllText(FilePath, Encoding.UTF8);
}

/// <summary>A picture; its pixels are read by the drawing backend, which keeps its texture in <see cref="Handle"/>.</summary>
public sealed class Picture : Asset
{
    public int Width { get; init; }
    public int Height { get; init; }
    /// <summary>Pixels in RGBA order for pictures made in memory (video frames, camera images).</summary>
    public byte[]? Pixels { get; set; }
    /// <summary>Bumped when <see cref="Pixels"/> change so the backend uploads them again.</summary>
    public int Version { get; set; }
    public object? Handle { get; set; }

    /// <summary>Gives back what the drawing backend holds for this picture (its texture) when the
    /// picture is done with; drawn again, it is simply uploaded anew.</summary>
    public void ReleaseHandle()
    {
        (Handle as IDisposable)?.Dispose();
        Handle = null;
    }

    public static Picture FromFile(string path, string file)
    {
        var (w, h) = PngSize(file);
        return new Picture { Path = path, FilePath = file, Width = w, Height = h };
    }

    /// <summary>Width and height from a PNG header; 0, 0 for anything else.</summary>
    public static (int, int) PngSize(string file)
    {
        try
        {
            using var f = File.OpenRead(file);
            var b = new byte[24];
            if (f.Read(b) < 24 || b[1] != 'P' || b[2] != 'N' || b[3] != 'G') return (0, 0);
            int W(int o) => (b[o] << 24) | (b[o + 1] << 16) | (b[o + 2] << 8) | b[o + 3];
            int w = W(16), h = W(20);
            return w > 0 && h > 0 ? (w, h) : (0, 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return (0, 0); }
    }
}

public sealed class FontAsset : Asset
{
    public object? Handle { get; set; }
}

/// <summary>
/// Built-in assets by path. Files under the assets folder are found by their path without extension
/// (text assets also with it); object templates are registered by code and built once, so every
/// load hands out the same template objects. Folder loads return assets in path order.
/// </summary>
public sealed class AssetStore
{
    private readonly Dictionary<string, Asset> _files = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<Engine, Node>> _templateFactories = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Node> _templates = new(StringComparer.Ordinal);
    private readonly HashSet<string> _missingPictures = new(StringComparer.Ordinal);
    private Engine? _engine;

    /// <summary>Called for each asset a background load reads ahead (the backend loads textures, sounds).</summary>
    public Action<Asset>? Warm { get; set; }

    public string? Root { get; private set; }

    internal void Bind(Engine engine) => _engine = engine;

    private static readonly string[] AudioExt = { ".ogg", ".wav", ".mp3" };
    private static readonly string[] PictureExt = { ".png", ".jpg", ".jpeg" };
    private static readonly string[] VideoExt = { ".webm", ".mp4", ".ogv", ".mkv" };
    private static readonly string[] FontExt = { ".ttf", ".otf" };
    private static readonly string[] TextExt = { ".csv", ".txt", ".xml", ".cfg", ".json", ".sign", ".tsv", ".dat" };

    /// <summary>Indexes every file under <paramref name="root"/>. A symbolic link is indexed only
    /// when its real target lies inside the folder too; a link out of it, a broken one, or a folder
    /// link back into its own ancestry is skipped with a warning naming it.</summary>
    public void IndexFolder(string root, Log? log = null)
    {
        log ??= _engine?.Log;
        Root = System.IO.Path.GetFullPath(root);
        var realRoot = AssetWalk.RealPath(Root) ?? throw new DirectoryNotFoundException($"The assets folder '{Root}' does not exist.");
        foreach (var (file, rel) in AssetWalk.Files(Root, realRoot, why => log?.Warning(why)).OrderBy(f => f.File, StringComparer.Ordinal))
        {
            var ext = System.IO.Path.GetExtension(rel).ToLowerInvariant();
            var path = rel[..^ext.Length];
            if (AudioExt.Contains(ext)) _files[path] = new AudioClip { Path = path, FilePath = file };
            else if (PictureExt.Contains(ext)) _files[path] = Picture.FromFile(path, file);
            else if (VideoExt.Contains(ext)) _files[path] = new VideoClip { Path = path, FilePath = file };
            else if (FontExt.Contains(ext)) _files[path] = new FontAsset { Path = path, FilePath = file };
            else if (TextExt.Contains(ext))
            {
                var t = new TextAsset { Path = path, FilePath = file };
                _files.TryAdd(path, t);
                _files[rel] = t;
            }
        }
    }

    public void Add(Asset asset) => _files[asset.Path] = asset;

    /// <summary>Registers an object template; it is built the first time it is loaded.</summary>
    public void AddTemplate(string path, Func<Engine, Node> build)
    {
        _templateFactories[path] = build;
        _templates.Remove(path);
    }

    public T? Load<T>(string path) where T : class
    {
        if (typeof(T) == typeof(Node)) return Template(path) as T;
        return _files.TryGetValue(path, out var a) ? a as T : null;
    }

    /// <summary>A picture a template shows: a missing one is a warning naming its path, once per path
    /// (every sign button asks for the same ones), and the template is built without it.</summary>
    public Picture? LoadPictureOrWarn(string path)
    {
        var picture = Load<Picture>(path);
        if (picture != null) return picture;
        bool first;
        lock (_missingPictures) first = _missingPictures.Add(path);
        if (first) _engine?.Log.Warning($"The picture '{path}' is missing.");
        return null;
    }

    /// <summary>Every asset of kind T under a folder (sub-folders included), in path order.</summary>
    public IReadOnlyList<T> LoadAll<T>(string folder) where T : class
    {
        var prefix = folder.TrimEnd('/') + "/";
        if (typeof(T) == typeof(Node))
            return _templateFactories.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal))
                .Order(StringComparer.Ordinal).Select(k => (T)(object)Template(k)!).ToList();
        return _files.Where(kv => kv.Key.StartsWith(prefix, StringComparison.Ordinal) && kv.Value.Path == kv.Key && kv.Value is T)
            .OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => (T)(object)kv.Value).ToList();
    }

    public IEnumerable<string> TemplatePaths => _templateFactories.Keys.Order(StringComparer.Ordinal);

    private Node? Template(string path)
    {
        if (_templates.TryGetValue(path, out var t)) return t;
        if (!_templateFactories.TryGetValue(path, out var f)) return null;
        if (_engine == null) throw new InvalidOperationException("The asset store has no engine.");
        t = f(_engine);
        if (!t.IsTemplate) throw new InvalidOperationException($"Template '{path}' must be built with CreateTemplate.");
        return _templates[path] = t;
    }

    /// <summary>Reads an asset ahead of its use (background loads).</summary>
    public void Preload(string path)
    {
        if (_templateFactories.ContainsKey(path)) { Template(path); return; }
        if (_files.TryGetValue(path, out var a))
        {
            if (a is TextAsset ta) _ = ta.Text;
            Warm?.Invoke(a);
        }
    }
}
