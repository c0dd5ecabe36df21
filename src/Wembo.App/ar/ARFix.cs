using Wembo.Platform;

/// <summary>
/// Puts the card database where the tracker can read it. On Android with the app's data in an
/// expansion file (".obb"), the two files are copied out of the streaming assets into the
/// persistent data folder; elsewhere the data is readable in place and <see cref="loading"/> is set
/// at the first frame.
/// </summary>
public class ARFix : Component
{
    public const string DataFolder = "Flashcards";

    public bool obbisok;
    public bool loading;
    public bool replacefiles;
    public string[] paths = { DataFolder + "/Kelvane.dat", DataFolder + "/Kelvane.xml" };

    protected override void Update()
    {
        if (Engine.Device.Platform == "Android")
        {
            if (Engine.Device.DataPath.Contains(".obb") && !obbisok)
            {
                StartRoutine(CheckSetUp());
                obbisok = true;
            }
        }
        else if (!loading) loading = true;
    }

    public void StartApp() => loading = true;

    public IEnumerator<object?> CheckSetUp()
    {
        foreach (var p in paths)
            yield return StartRoutine(PullStreamingAssetFromObb(p));
        yield return Wait.Seconds(3);
        loading = true;
    }

    public IEnumerator<object?> PullStreamingAssetFromObb(string sapath)
    {
        var destination = Engine.Device.PersistentDataPath + "/" + sapath;
        if (File.Exists(destination) && !replacefiles)
        {
            yield return null;
            yield break;
        }
        var request = UrlFetch.Start(Node, Engine.Device.StreamingAssetsPath + "/" + sapath);
        while (!request.IsDone) yield return null;
        if (!string.IsNullOrEmpty(request.Error))
        {
            Log.Error("Error unpacking:" + request.Error + " path: " + request.Url);
            yield break;
        }
        Log.Info("Extracting " + sapath + " to Persistant Data");
        var dir = Path.GetDirectoryName(destination);
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(destination, request.Bytes ?? Array.Empty<byte>());
        yield return null;
    }
}
