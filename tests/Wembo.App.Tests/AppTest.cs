namespace Wembo.App.Tests;

/// <summary>
/// The base of every test class that runs app code: each case starts from a fresh run's class-level
/// state and leaves one behind however it ends (xunit disposes the class after each case, pass or fail).
/// </summary>
public abstract class AppTest : IDisposable
{
    protected AppTest() => AppState.ResetAll();

    public void Dispose()
    {
        AppState.ResetAll();
        GC.SuppressFinalize(this);
    }
}
