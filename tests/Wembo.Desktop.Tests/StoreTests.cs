/*
 * Covers SqliteStore with ordinary values, a file of garbage, a folder that cannot be made, two
 * stores on one file and a writer process that is killed. TempDir gives each test its own data
 * folder. The helpers find, copy and run the Wembo.StoreWriter program, which must have been built
 * beforehand; StoreFailureTests uses them too. In the kill test the writer prints a number after
 * its writes, and each printed number is taken as a promise that everything up to it is stored.
 */
using System.Diagnostics;
using Wembo.Desktop;
using Wembo.Platform;

namespace Wembo.Desktop.Tests;

/// <summary>
/// Declare it before whatever uses the folder: using declarations are disposed in reverse order, so
/// the folder then goes last.
/// </summary>
public sealed class TempDir : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("wembo-test-").FullName;
    /// <summary>
    /// The Path property hides the class of that name here, hence the full System.IO.Path.
    /// </summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);
    /// <summary>
    /// A file still in use must not fail a test that has passed, so an IOException is dropped;
    /// other exceptions still come through.
    /// </summary>
    public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
}

public class SqliteStoreTests
{
    private static (IKeyValueStore store, MemoryLogSink log) Open(string dir)
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        return (SqliteStore.Open(dir, log), sink);
    }

    [Fact]
    public void Values_round_trip_across_runs_and_missing_or_mistyped_keys_read_as_defaults()
    {
        using var dir = new TempDir();
        var (s, log) = Open(dir.Path);
        Assert.IsType<SqliteStore>(s);
        Assert.Equal(("", 0, 0f), (s.GetString("DefaultLanguage"), s.GetInt("HasPlayed"), s.GetFloat("_musicVolume")));
        // The quotes and SQL would break a statement put together from text, so the value comes
        // back whole only if it is handled as data.
        s.SetString("DefaultLanguage", "Français ñ 'quoted'; DROP TABLE settings;--");
        s.SetInt("HasPlayed", 1);
        // 0.1 has no exact binary form, and the later check allows no tolerance, so the stored
        // form must keep every digit the float needs.
        s.SetFloat("_musicVolume", 0.1f);
        s.SetString("Bird", "true");
        // A second write to a key must replace the first; the next run expects false.
        s.SetString("Bird", "false");
        ((IDisposable)s).Dispose();

        var (again, _) = Open(dir.Path);
        Assert.Equal("Français ñ 'quoted'; DROP TABLE settings;--", again.GetString("DefaultLanguage"));
        Assert.Equal(1, again.GetInt("HasPlayed"));
        Assert.Equal(0.1f, again.GetFloat("_musicVolume"));
        Assert.Equal("false", again.GetString("Bird"));
        // A value is not converted between types: text read as a number gives 0, and the stored
        // number 1 read as text gives an empty string, not "1".
        Assert.Equal(0, again.GetInt("DefaultLanguage"));
        Assert.Equal("", again.GetString("HasPlayed"));
        Assert.True(again.HasKey("Bird"));
        Assert.False(again.HasKey("Cat"));
        Assert.Empty(log.Entries);
        ((IDisposable)again).Dispose();
    }

    [Fact]
    public void A_file_that_is_not_a_database_is_kept_aside_and_a_new_one_started()
    {
        using var dir = new TempDir();
        var garbage = "this is not a database, just some words that once were settings\n"u8.ToArray();
        System.IO.File.WriteAllBytes(dir.File(SqliteStore.FileName), garbage);
        var (s, log) = Open(dir.Path);
        Assert.IsType<SqliteStore>(s);
        s.SetString("IsAccepted", "Yes");
        Assert.Equal("Yes", s.GetString("IsAccepted"));
        var aside = Assert.Single(Directory.GetFiles(dir.Path, SqliteStore.FileName + ".broken-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
        Assert.Equal(garbage, System.IO.File.ReadAllBytes(aside));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("kept as"));
        ((IDisposable)s).Dispose();
    }

    [Fact]
    public void A_folder_that_cannot_be_made_gives_a_warning_and_a_store_for_this_run()
    {
        using var dir = new TempDir();
        System.IO.File.WriteAllText(dir.File("plainfile"), "x");
        // The parent is a plain file, so the folder cannot be made by any user, not even root,
        // whom folder modes would not stop.
        var (s, log) = Open(System.IO.Path.Combine(dir.File("plainfile"), "wembo"));
        Assert.IsType<MemoryStore>(s);
        s.SetInt("HasPlayed", 1);
        Assert.Equal(1, s.GetInt("HasPlayed"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("for this run only"));
    }

    [Fact]
    public void Two_stores_on_one_file_see_each_others_writes()
    {
        using var dir = new TempDir();
        var (a, _) = Open(dir.Path);
        // Opened before the first write, so b can see it only by going to the file and not from
        // values loaded at the start. The write back tests the same for a, which wrote the key
        // itself.
        var (b, _) = Open(dir.Path);
        a.SetString("Cat", "true");
        Assert.Equal("true", b.GetString("Cat"));
        b.SetString("Cat", "false");
        Assert.Equal("false", a.GetString("Cat"));
        ((IDisposable)a).Dispose();
        ((IDisposable)b).Dispose();
    }

    internal static string WriterDll()
    {
        // Four steps up from bin, configuration and framework lead to the folder that holds both
        // test projects.
        var writer = System.IO.Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "Wembo.StoreWriter", "bin");
        // Several configurations may have been built, and the newest is taken; with none at all,
        // First throws.
        return Directory.GetFiles(writer, "Wembo.StoreWriter.dll", SearchOption.AllDirectories)
            .OrderByDescending(System.IO.File.GetLastWriteTimeUtc).First();
    }

    /// <summary>Runs the writer in <paramref name="mode"/> on a data folder, as user nobody when asked
    /// (root ignores file modes; an ordinary user does not), and gives its exit code and output.</summary>
    internal static (int code, string output) RunWriter(string dll, string dataDir, string mode, bool asNobody)
    {
        var args = new List<string>();
        string exe = "dotnet";
        if (asNobody)
        {
            // setpriv changes the user and group and then becomes dotnet, so the exit code and
            // output are still the writer's.
            exe = "setpriv";
            args.AddRange(new[] { "--reuid=65534", "--regid=65534", "--clear-groups", "dotnet" });
        }
        args.AddRange(new[] { dll, dataDir, mode });
        var psi = new ProcessStartInfo(exe, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DOTNET_CLI_HOME"] = System.IO.Path.GetTempPath();
        using var p = Process.Start(psi)!;
        // Read in the background while stdout is read to its end; taking them in turn could hang
        // both processes once the unread pipe is full.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(60_000)) { p.Kill(true); Assert.Fail("the writer did not end within 60 s"); }
        return (p.ExitCode, output + err.Result);
    }

    /// <summary>The writer's own files in <paramref name="folder"/>, without the native libraries under runtimes/.</summary>
    internal static string WriterWithoutNativeLibraries(string folder)
    {
        var from = System.IO.Path.GetDirectoryName(WriterDll())!;
        // Takes only the top level, which leaves out runtimes. The target should hold none of
        // these files yet, as Copy throws on an existing one.
        foreach (var f in Directory.GetFiles(from))
            System.IO.File.Copy(f, System.IO.Path.Combine(folder, System.IO.Path.GetFileName(f)));
        return System.IO.Path.Combine(folder, "Wembo.StoreWriter.dll");
    }

    [Fact]
    public void A_killed_writer_loses_no_write_that_had_returned()
    {
        using var dir = new TempDir();
        var dll = WriterDll();
        // The rounds share one folder, so the second and third writers start on a file whose last
        // user was killed.
        for (int round = 0; round < 3; round++)
        {
            var psi = new ProcessStartInfo("dotnet", new[] { dll, dir.Path }) { RedirectStandardOutput = true, UseShellExecute = false };
            using var p = Process.Start(psi)!;
            int last = -1;
            var stop = DateTime.UtcNow.AddSeconds(20);
            while (DateTime.UtcNow < stop)
            {
                var line = p.StandardOutput.ReadLine();
                if (line == null) break;
                last = int.Parse(line);
                // The rounds stop after the numbers 40, 57 and 74, so the kill falls at different
                // points of the writer's work.
                if (last >= 40 + round * 17) break;
            }
            p.Kill(entireProcessTree: true); // SIGKILL: no chance to flush or close
            p.WaitForExit();
            // Without this a writer that printed nothing would pass, since the loop below would
            // check no key.
            Assert.True(last >= 0, "the writer reported no write");

            var (s, _) = Open(dir.Path);
            // Checks up to the last number read; the writer may have got further before the kill,
            // and nothing is claimed about those writes.
            for (int i = 0; i <= last; i++)
            {
                Assert.Equal("value" + i, s.GetString("key" + i));
                Assert.Equal(i, s.GetInt("int" + i));
            }
            ((IDisposable)s).Dispose();
        }
    }
}
