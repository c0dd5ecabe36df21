using Translation;
using Wembo.Character;
using Wembo.Links;
using Wembo.Platform;

namespace Wembo;

/// <summary>
/// Every piece of class-level state the app keeps for a run, and the way back to a fresh run. The
/// app never calls it; tests do, before and after each case, so no case sees another's leftovers.
/// A new static field that a run changes belongs in <see cref="ResetAll"/>.
/// </summary>
internal static class AppState
{
    // The generic bases (Singleton<T>, the translation engines' base) add their reset here when a
    // class of theirs is first used, since there is no list of every T to name below.
    private static readonly List<Action> PerClass = new();

    internal static void Track(Action reset)
    {
        lock (PerClass) PerClass.Add(reset);
    }

    internal static void ResetAll()
    {
        VarMan.ResetClassState();
        FileHelper.ResetClassState();
        LinkSettings.ResetClassState();
        SignLibrary.ResetClassState();
        GateQuestion.ResetClassState();
        FilmTrouble.Failed = null;
        SignSceneVars.SignSel = null;
        KelvaneMultiLanguage.languageSelected = null;
        Progress.ResetClassState();
        Action[] resets;
        lock (PerClass) resets = PerClass.ToArray();
        foreach (var reset in resets) reset();
        // Forgets this thread's engine; until a new one is made, Current falls back to the last one created.
        Engine.Current = null!;
    }
}
