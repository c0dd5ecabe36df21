/*
 * Checks that no font, picture or sound can bring down the loader, by loading files in a child
 * process and reading one result line back for each. Seeds picks real files, Mutants writes
 * damaged copies of them through one seeded Mutator, and LoadProbe.Run feeds the paths to the
 * child and starts a new one whenever it dies or hangs. The tests then compare the outcomes with
 * what they expect: shipped files all load, checked mutants never crash, and unchecked mutants of
 * a font do. Since the mutants depend on the seed and the order of random draws, a changed draw or
 * a reordered seed list gives a different set of files.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Wembo.Platform;
using Xunit.Abstractions;

namespace Wembo.Desktop.Tests;

/// <summary>Runs files through the load probe, a child process that loads them as the app does, so
/// a native crash is seen here as the child's death on a known file.</summary>
public static class LoadProbe
{
    /// <summary>
    /// Result is either the line the child printed for the file or a text Run made itself, "hung"
    /// or "crashed (exit N)". The tests match on these exact words, so the child and this class
    /// must agree on them.
    /// </summary>
    public sealed record Outcome(string File, string Result)
    {
        /// <summary>
        /// A hang counts as a crash, since either way the file stopped the child from going on to
        /// the next one.
        /// </summary>
        public bool Crashed => Result.StartsWith("crashed", StringComparison.Ordinal) || Result.StartsWith("hung", StringComparison.Ordinal);
        public bool Refused => Result.StartsWith("refused", StringComparison.Ordinal);
    }

    /// <summary>
    /// Climbs four levels from the test's output folder, for example from
    /// tests/Wembo.Desktop.Tests/bin/Debug/framework to tests, then searches the probe's bin
    /// folder. If several builds lie there the one written last is used, and with none First
    /// throws.
    /// </summary>
    private static string Dll()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "Wembo.LoadProbe", "bin");
        return Directory.GetFiles(dir, "Wembo.LoadProbe.dll", SearchOption.AllDirectories).OrderByDescending(File.GetLastWriteTimeUtc).First();
    }

    /// <summary>Loads every file; after a crash the probe starts again on the files that follow.</summary>
    public static List<Outcome> Run(IReadOnlyList<string> files, bool check = true, double hangSeconds = 20)
    {
        var dll = Dll();
        var results = new List<Outcome>();
        // Index of the first file without an outcome. It moves on by one with each result added,
        // so it equals results.Count and tells both which file to blame and where the next child
        // begins.
        int next = 0;
        while (next < files.Count)
        {
            var args = check ? new[] { dll } : new[] { dll, "--unchecked" };
            var psi = new ProcessStartInfo("dotnet", args)
            {
                RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            using var p = Process.Start(psi)!;
            // The error text is read and dropped: left unread, a full pipe would block the child
            // and look like a hang.
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            var rest = files.Skip(next).ToArray();
            // The paths are written from a task of their own because the child answers while it is
            // still being fed. Writing them all first could leave both sides waiting on full
            // pipes. Closing the input tells the child that the list has ended.
            var feed = Task.Run(() =>
            {
                try { foreach (var f in rest) p.StandardInput.WriteLine(f); p.StandardInput.Close(); }
                catch (IOException) { } // the probe died mid-list
            });
            bool started = false;
            int lines = 0;
            while (true)
            {
                // The time limit is for each line, not for the whole run, so a long list is fine
                // as long as lines keep coming. The wait for a new child's first line counts too.
                var read = p.StandardOutput.ReadLineAsync();
                if (!read.Wait(TimeSpan.FromSeconds(hangSeconds)))
                {
                    // The child is killed and the file it was on is blamed. The outer loop then
                    // starts again from the file after it.
                    p.Kill(entireProcessTree: true);
                    results.Add(new(files[next], "hung"));
                    next++;
                    break;
                }
                var line = read.Result;
                lines++;
                // A null line means the child closed its output. If every file has an outcome this
                // is the normal end; otherwise it died on files[next]. With five files and a death
                // on the third, two results exist, next is 2, that file is marked crashed, and the
                // new child gets the last two.
                if (line == null)
                {
                    p.WaitForExit();
                    if (next == files.Count) break;
                    if (!started && lines == 0) throw new InvalidOperationException($"the load probe would not start (exit {p.ExitCode})");
                    results.Add(new(files[next], $"crashed (exit {p.ExitCode})"));
                    next++;
                    break;
                }
                // The "start" line is no result, so next stays put. Any other line is taken as the
                // answer for files[next], which holds only while the child answers in the order it
                // was fed.
                if (line == "start") { started = true; continue; }
                results.Add(new(files[next], line));
                started = false;
                next++;
            }
            // The feeding task must be over before p is disposed at the end of this pass, as it
            // still uses the child's input.
            feed.Wait();
        }
        return results;
    }
}

/// <summary>Mutated copies of real files, from a fixed seed so a failure comes back the same.</summary>
public sealed class Mutator(int seed)
{
    /// <summary>
    /// The one source of chance for all mutants of this instance: each draw shifts the ones after
    /// it, so mutant 40 can be made again only by making the 39 before it.
    /// </summary>
    private readonly Random _r = new(seed);

    /// <summary>
    /// Works on a clone, so the caller can pass the same array again for the next mutant. The
    /// original needs at least one byte, and ext, with its dot and in lower case, picks the format
    /// rules.
    /// </summary>
    public byte[] Mutate(byte[] original, string ext)
    {
        var d = (byte[])original.Clone();
        // Kinds 0 to 4 come up one time in eight each, and the default takes the other three
        // eighths.
        int kind = _r.Next(8);
        switch (kind)
        {
            case 0: // bit flips
                for (int i = 0, n = 1 + _r.Next(8); i < n; i++) d[_r.Next(d.Length)] ^= (byte)(1 << _r.Next(8));
                break;
            case 1: // a run overwritten with 0x00, 0xFF or noise
            {
                // The run is 1 to 16 bytes and is cut at the end of the file: with 100 bytes and a
                // start at 95, at most 5 are written. The filler is chosen once for the whole run.
                int at = _r.Next(d.Length), n = Math.Min(d.Length - at, 1 + _r.Next(16)), how = _r.Next(3);
                for (int i = 0; i < n; i++) d[at + i] = how == 0 ? (byte)0 : how == 1 ? (byte)0xFF : (byte)_r.Next(256);
                break;
            }
            case 2: // truncated
                // Returns at once, so the checksums of a cut file are never made right. The length
                // runs from 0 to one less than the original, so an empty file is possible.
                return d[.._r.Next(d.Length)];
            case 3: // a region duplicated or removed
            {
                // The copy is read from d, not from the list being changed, and goes in just
                // before the region, which leaves the two side by side.
                var (start, length) = Region(d, ext);
                var list = d.ToList();
                if (_r.Next(2) == 0) list.InsertRange(start, d.Skip(start).Take(length));
                else list.RemoveRange(start, length);
                d = list.ToArray();
                break;
            }
            case 4: // a huge or wild length or offset field
                HugeField(d, ext);
                break;
            default: // within the structures the decoders follow: the header end of the file
            {
                // A font may be hit anywhere, other files in their first 4096 bytes: a
                // 100,000-byte picture at 0 to 4095, a 300-byte one at 0 to 299.
                int limit = Math.Min(d.Length, ext == ".ttf" ? d.Length : 4096);
                for (int i = 0, n = 1 + _r.Next(4); i < n; i++)
                {
                    int at = _r.Next(limit);
                    d[at] = _r.Next(3) switch { 0 => 0, 1 => 0xFF, _ => (byte)_r.Next(256) };
                }
                break;
            }
        }
        // Half the time the checksums are made right again, so the deeper checks are what stands.
        if (_r.Next(2) == 0) FixChecksums(d, ext);
        return d;
    }

    /// <summary>
    /// Prefers a whole unit, so that the damage is to the structure and not just to bytes. The
    /// first unit is passed over. With fewer than two units, as for a WAV, it takes a random
    /// stretch of up to 512 bytes, cut at the end of the file.
    /// </summary>
    private (int Start, int Length) Region(byte[] d, string ext)
    {
        var units = Units(d, ext);
        if (units.Count > 1) return units[_r.Next(1, units.Count)];
        int s = _r.Next(d.Length);
        return (s, Math.Min(d.Length - s, 1 + _r.Next(512)));
    }

    /// <summary>PNG chunks, Ogg pages or font tables.</summary>
    private static List<(int, int)> Units(byte[] d, string ext)
    {
        // Pairs of start and size. PNG and Ogg walks stop at the first unit that does not fit, so
        // a damaged file gives the units before the damage. Other extensions give an empty list.
        var list = new List<(int, int)>();
        if (ext == ".png")
            for (int pos = 8; pos + 12 <= d.Length;)
            {
                // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte CRC, so 13 data
                // bytes make 25. Held as a long, a length of 0xFFFFFFFF compares as larger than
                // the file; the cast to int comes after that check.
                long len = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(pos));
                if (pos + 12 + len > d.Length) break;
                list.Add((pos, 12 + (int)len));
                pos += 12 + (int)len;
            }
        else if (ext == ".ogg")
            for (int pos = 0; pos + 27 <= d.Length && d[pos] == 'O';)
            {
                // A page is 27 header bytes, a table of segs sizes, and a body as long as their
                // sum: sizes 255 and 10 give 27 + 2 + 265 = 294. The first check makes sure the
                // table lies in the array before it is read.
                int segs = d[pos + 26], size = 27 + segs;
                if (pos + size > d.Length) break;
                for (int i = 0; i < segs; i++) size += d[pos + 27 + i];
                if (pos + size > d.Length) break;
                list.Add((pos, size));
                pos += size;
            }
        else if (ext == ".ttf")
            for (int i = 0, n = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(4)); i < n && 28 + 16 * i <= d.Length; i++)
            {
                // Table records are 16 bytes from offset 12, with the table's offset at 8 and its
                // length at 12 inside each. A record pointing outside the file is skipped and the
                // walk goes on, and sizes are capped at 4096.
                long off = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(20 + 16 * i)), len = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(24 + 16 * i));
                if (off + len <= d.Length && len > 0) list.Add(((int)off, (int)Math.Min(len, 4096)));
            }
        return list;
    }

    /// <summary>
    /// Overwrites one size or offset in place: a font's table record, a PNG chunk's length, an Ogg
    /// page's segment table, or one of two size fields in a WAV header. Where none of these
    /// applies, four bytes anywhere are overwritten.
    /// </summary>
    private void HugeField(byte[] d, string ext)
    {
        // The last case draws from the file's length upwards, so each of the three values is at
        // least as large as the file.
        uint wild = _r.Next(3) switch { 0 => 0xFFFFFFFF, 1 => 0x7FFFFFFF, _ => (uint)_r.Next(d.Length, int.MaxValue) };
        var units = Units(d, ext);
        if (ext == ".ttf" && d.Length > 12)
        {
            int n = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(4));
            int rec = 12 + 16 * _r.Next(Math.Max(1, n));
            if (rec + 16 <= d.Length) BinaryPrimitives.WriteUInt32BigEndian(d.AsSpan(rec + 8 + 4 * _r.Next(2)), wild);
        }
        else if (ext == ".png" && units.Count > 0)
            BinaryPrimitives.WriteUInt32BigEndian(d.AsSpan(units[_r.Next(units.Count)].Item1), wild);
        else if (ext == ".ogg" && units.Count > 0)
        {
            // An Ogg page has no length field of its own; its size is the sum of the segment
            // table. Setting each entry to 255 makes it claim the most it can: 17 segments then
            // claim 4335 bytes.
            var (pos, _) = units[_r.Next(units.Count)];
            int segs = d[pos + 26];
            for (int i = 0; i < segs; i++) d[pos + 27 + i] = 255;
        }
        else if (ext == ".wav" && d.Length > 44)
            BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(_r.Next(2) == 0 ? 16 : 40), wild);
        else if (d.Length >= 4)
            BinaryPrimitives.WriteUInt32BigEndian(d.AsSpan(_r.Next(d.Length - 3)), wild);
    }

    /// <summary>
    /// Rewrites the checksum of each unit that can still be found; past a broken length the old
    /// ones stay. A PNG CRC covers type and data but not the length, so a 25-byte chunk is summed
    /// over 17 bytes and the result goes in its last 4. An Ogg page keeps its checksum at offset
    /// 22.
    /// </summary>
    private static void FixChecksums(byte[] d, string ext)
    {
        if (ext is not (".png" or ".ogg")) return;
        foreach (var (pos, size) in Units(d, ext))
        {
            if (ext == ".png")
                BinaryPrimitives.WriteUInt32BigEndian(d.AsSpan(pos + size - 4), PictureCheck.Crc32(d.AsSpan(pos + 4, size - 8)));
            else
                BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(pos + 22), SoundCheck.OggCrc(d.AsSpan(pos, size)));
        }
    }
}

public class LoadFuzzTests(ITestOutputHelper output)
{
    private static readonly string Assets = WemboApp.FindAssets()!;

    /// <summary>A short WAV tone: none ships, but the app would play one.</summary>
    public static byte[] Tone(int rate = 22050, int channels = 1, float seconds = 0.2f)
    {
        // With the defaults this is 4410 frames of 2 bytes, so 8820 bytes of sound after the
        // 44-byte header.
        int frames = (int)(rate * seconds), align = 2 * channels;
        var b = new byte[44 + frames * align];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s); BinaryPrimitives.WriteInt32LittleEndian(s[4..], b.Length - 8); "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16); BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels); BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * align); BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)align);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16); "data"u8.CopyTo(s[36..]); BinaryPrimitives.WriteInt32LittleEndian(s[40..], frames * align);
        for (int i = 0; i < frames * channels; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + 2 * i)..], (short)(8000 * MathF.Sin(i * 0.06f)));
        return b;
    }

    /// <summary>
    /// Sorted first so that the choice does not hang on the order the disk gives. Taking every
    /// seventh spreads it out: a count of 4 picks indexes 0, 7, 14 and 21, or fewer if the folder
    /// is small.
    /// </summary>
    private static string[] Pick(string folder, string pattern, int count) =>
        Directory.GetFiles(Path.Combine(Assets, folder), pattern, SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Where((_, i) => i % 7 == 0).Take(count).ToArray();

    /// <summary>The shipped files the fuzz starts from, with how many mutants of each.</summary>
    private static List<(string File, int Mutants)> Seeds(string dir)
    {
        var wav = Path.Combine(dir, "tone.wav");
        File.WriteAllBytes(wav, Tone());
        var seeds = new List<(string, int)>
        {
            (Path.Combine(Assets, "Fonts", "Quicksand-Regular.ttf"), 250),
            (Path.Combine(Assets, "Fonts", "Quicksand-Bold.ttf"), 250),
            (Path.Combine(Assets, "Fonts", "Andika-Regular.ttf"), 100),
            (wav, 150),
        };
        seeds.AddRange(Pick("Pictures", "*.png", 4).Select(f => (f, 100)));
        seeds.AddRange(Pick("Sounds", "*.ogg", 4).Select(f => (f, 100)));
        return seeds;
    }

    /// <summary>
    /// One Mutator serves all the seeds, so changing a count or the order alters the mutants that
    /// follow. The extension is kept in the name, as in tone-007.wav.
    /// </summary>
    private static List<string> Mutants(string dir, IEnumerable<(string File, int Mutants)> seeds, int seed)
    {
        var m = new Mutator(seed);
        var files = new List<string>();
        foreach (var (file, count) in seeds)
        {
            var data = File.ReadAllBytes(file);
            var ext = Path.GetExtension(file);
            for (int i = 0; i < count; i++)
            {
                var path = Path.Combine(dir, $"{Path.GetFileNameWithoutExtension(file)}-{i:D3}{ext}");
                File.WriteAllBytes(path, m.Mutate(data, ext));
                files.Add(path);
            }
        }
        return files;
    }

    /// <summary>Crashing files are kept beside the test's output, named in the failure.</summary>
    private static string Keep(IEnumerable<LoadProbe.Outcome> crashes)
    {
        var keep = Path.Combine(AppContext.BaseDirectory, "fuzz-crashes");
        Directory.CreateDirectory(keep);
        // Select is lazy, so the copying happens inside string.Join below; the mutants must still
        // be on disk then.
        var kept = crashes.Select(c =>
        {
            var to = Path.Combine(keep, Path.GetFileName(c.File));
            File.Copy(c.File, to, overwrite: true);
            return $"{to}: {c.Result}";
        });
        return string.Join("\n", kept);
    }

    private void Report(string title, List<LoadProbe.Outcome> results)
    {
        foreach (var g in results.GroupBy(r => Path.GetExtension(r.File)))
            output.WriteLine($"{title} {g.Key}: {g.Count()} tried, {g.Count(r => r.Refused)} refused, {g.Count(r => r.Result == "ok")} ok, " +
                             $"{g.Count(r => r.Result == "failed")} failed in raylib, {g.Count(r => r.Crashed)} crashed");
    }

    [Fact]
    public void Every_shipped_font_picture_and_sound_passes_its_check_and_loads()
    {
        using var dir = new TempDir();
        var wav = dir.File("tone.wav");
        File.WriteAllBytes(wav, Tone());
        // What raylib reads; films and card data go to OpenCV and have tests of their own.
        var files = Directory.GetFiles(Assets, "*", SearchOption.AllDirectories).Where(f => FileChecks.KindOf(f) is FileKind.Font or FileKind.Picture or FileKind.Sound)
            .Order(StringComparer.Ordinal).Append(wav).ToList();
        var results = LoadProbe.Run(files);
        // Even a refusal is a failure here, since it would mean that a check turns away a file the
        // app ships. The names are asserted before the count so that a failure says which files.
        var bad = results.Where(r => r.Result != "ok").Select(r => $"{r.File}: {r.Result}").ToArray();
        Assert.True(bad.Length == 0, string.Join("\n", bad));
        Assert.Equal(files.Count, results.Count);
    }

    [Fact]
    public void Mutated_fonts_pictures_and_sounds_are_refused_or_loaded_and_never_crash_the_process()
    {
        using var dir = new TempDir();
        var files = Mutants(dir.Path, Seeds(dir.Path), seed: 20240611);
        var results = LoadProbe.Run(files);
        // Printed before the asserts, so the figures are there when one of them fails.
        Report("checked", results);
        Assert.Equal(files.Count, results.Count);
        var crashes = results.Where(r => r.Crashed).ToList();
        Assert.True(crashes.Count == 0, $"{crashes.Count} of {files.Count} mutated files crashed the loader:\n" + Keep(crashes));
        // The mutants must actually test something: most are refused, and some still load.
        Assert.True(results.Count(r => r.Refused) > files.Count / 2);
        Assert.Contains(results, r => r.Result == "ok");
        if (Environment.GetEnvironmentVariable("WEMBO_FUZZ_UNCHECKED") == "1")
            Report("unchecked", LoadProbe.Run(files, check: false, hangSeconds: 10));
    }

    [Fact]
    public void Without_the_checks_the_same_mutated_fonts_crash_the_probe_and_the_crash_is_reported()
    {
        // Shows the fuzz has teeth: raylib's font loader does crash on some of these.
        using var dir = new TempDir();
        var font = Path.Combine(Assets, "Fonts", "Quicksand-Regular.ttf");
        var files = Mutants(dir.Path, new[] { (font, 30) }, seed: 7);
        // A hang would also satisfy the Crashed assert below. The equal counts show that the files
        // after a crash were still tried.
        var results = LoadProbe.Run(files, check: false, hangSeconds: 10);
        Report("unchecked", results);
        Assert.Equal(files.Count, results.Count);
        Assert.Contains(results, r => r.Crashed);
        Assert.Contains(results, r => r.Result == "ok"); // and the probe carries on after a crash
    }
}
