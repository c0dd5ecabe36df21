using Wembo.Platform;

/// <summary>
/// A component base that hands out one instance of T, finding it in the loaded screens or
/// creating it on a surviving object. Each T has its own class-level state.
/// </summary>
public class Singleton<T> : Component where T : Component, new()
{
    private static T? _instance;
    private static object _lock = new();
    public static bool applicationIsQuitting = false;

    static Singleton() => Wembo.AppState.Track(ResetClassState);

    public static T? Instance
    {
        get
        {
            var engine = Engine.Current;
            if (applicationIsQuitting)
            {
                engine.Log.Warning("[Singleton] Instance '" + typeof(T).Name +
                    "' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }
            lock (_lock)
            {
                if (_instance == null || _instance.IsDestroyed)
                {
                    var found = engine.FindComponents<T>().Where(c => ((Component)(object)c).IsActiveAndEnabled).ToList();
                    _instance = found.FirstOrDefault();
                    if (found.Count > 1)
                    {
                        engine.Log.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
                        return _instance;
                    }
                    if (_instance == null)
                    {
                        var node = engine.CreateNode("(singleton) " + typeof(T).Name);
                        _instance = node.AddComponent<T>();
                        node.MarkSurvivor();
                        engine.Log.Info("[Singleton] An instance of " + typeof(T).Name +
                            " is needed in the scene, so '" + node.Name + "' was created with DontDestroyOnLoad.");
                    }
                    else
                    {
                        engine.Log.Info("[Singleton] Using instance already created: " + _instance.Node.Name);
                    }
                }
                return _instance;
            }
        }
    }

    protected override void OnDestroy()
    {
        applicationIsQuitting = true;
    }

    /// <summary>Back to the state of a fresh run (tests start each case from it).</summary>
    internal static void ResetClassState()
    {
        _instance = null;
        _lock = new object();
        applicationIsQuitting = false;
    }
}
