namespace Wembo.Platform;

/// <summary>
/// The files of an assets folder, walked without recursion and without leaving it: the folder is
/// content anyone may hand the app, and a symbolic link in it could otherwise show any file of the
/// machine as an asset, or loop a walk forever.
/// </summary>
internal static class AssetWalk
{
    // As the kernel allows before it gives up on a path (ELOOP).
    private const int MaxLinkHops = 40;

    private static readonly EnumerationOptions OneLevel = new()
    {
        RecurseSubdirectories = false,
        AttributesToSkip = 0, // hidden files were always indexed
        IgnoreInaccessible = false,
        ReturnSpecialDirectories = false,
    };

    /// <summary>Every file under <paramref name="root"/> as (its path under root, its path relative
    /// to root with '/'), in no set order. A link is followed only into <paramref name="realRoot"/>;
    /// a folder link is followed one level (not the links inside it) and never into a folder that
    /// holds it. Whatever is skipped is told to <paramref name="skipped"/>.</summary>
    public static List<(string File, string Rel)> Files(string root, string realRoot, Action<string> skipped)
    {
        var files = new List<(string, string)>();
        // (path under root, its real path, whether it was reached through a folder link)
        var pending = new Stack<(string Dir, string Real, bool Linked)>();
        pending.Push((root, realRoot, false));
        while (pending.Count > 0)
        {
            var (dir, realDir, linked) = pending.Pop();
            foreach (var entry in new DirectoryInfo(dir).EnumerateFileSystemInfos("*", OneLevel))
            {
                var path = System.IO.Path.Join(dir, entry.Name);
                var rel = System.IO.Path.GetRelativePath(root, path).Replace('\\', '/');
                bool isLink = entry.Attributes.HasFlag(FileAttributes.ReparsePoint);
                if (!isLink)
                {
                    var real = System.IO.Path.Join(realDir, entry.Name);
                    if (entry is DirectoryInfo) pending.Push((path, real, linked));
                    else files.Add((path, rel));
                    continue;
                }
                var target = RealPath(path);
                if (target == null) { skipped($"Skipped '{rel}': it is a broken link."); continue; }
                if (!Inside(target, realRoot)) { skipped($"Skipped '{rel}': it links to '{target}', outside the assets folder."); continue; }
                if (!Directory.Exists(target)) { files.Add((path, rel)); continue; }
                if (linked) { skipped($"Skipped the folder '{rel}': a link inside a linked folder."); continue; }
                if (Inside(realDir, target)) { skipped($"Skipped the folder '{rel}': it links back to a folder that holds it."); continue; }
                pending.Push((path, target, true));
            }
        }
        return files;
    }

    public static bool Inside(string path, string folder) =>
        path == folder || path.StartsWith(folder.EndsWith(System.IO.Path.DirectorySeparatorChar) ? folder : folder + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal);

    /// <summary>The absolute path with every link on the way resolved (what realpath(3) gives),
    /// or null when a part of it is missing or the links go round.</summary>
    public static string? RealPath(string path)
    {
        var full = System.IO.Path.GetFullPath(path);
        var current = System.IO.Path.GetPathRoot(full) ?? "";
        var rest = new Stack<string>();
        PushParts(rest, full[current.Length..]);
        int hops = 0;
        while (rest.Count > 0)
        {
            var part = rest.Pop();
            if (part == ".") continue;
            if (part == "..") { current = System.IO.Path.GetDirectoryName(current) ?? current; continue; }
            var next = System.IO.Path.Join(current, part);
            var info = new FileInfo(next);
            string? link;
            try { link = info.LinkTarget; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
            if (link == null)
            {
                if (!info.Exists && !Directory.Exists(next)) return null;
                current = next;
                continue;
            }
            if (++hops > MaxLinkHops) return null;
            if (System.IO.Path.IsPathRooted(link))
            {
                var linkRoot = System.IO.Path.GetPathRoot(link) ?? "";
                current = linkRoot;
                link = link[linkRoot.Length..];
            }
            PushParts(rest, link);
        }
        return current;
    }

    private static void PushParts(Stack<string> rest, string relative)
    {
        var parts = relative.Split(new[] { '/', System.IO.Path.DirectorySeparatorChar }, StringSplitOptions.RemoveEmptyEntries);
        for (int i = parts.Length - 1; i >= 0; i--) rest.Push(parts[i]);
    }
}
