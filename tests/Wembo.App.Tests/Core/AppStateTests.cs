/*
 * Guards the app's static state, which would otherwise leak from one run into the next. One test
 * lists the changeable static fields by reflection and compares them with Known, so a new field
 * fails until it is listed. The other dirties that state after a real start, calls
 * AppState.ResetAll, checks the values and then starts a second run to see that no old instance
 * comes back.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Wembo.Platform;

namespace Wembo.App.Tests.Core;

public class AppStateTests : AppTest
{
    // Each field a run can change, as "Type.field" (generic types by their open name); ResetAll resets them
    // all but its own list of the generic classes' resets.
    private static readonly string[] Known =
    {
        "AppState.PerClass",
        "FileHelper.Cache", "FileHelper.Download", "FileHelper.Sleep",
        "FilmTrouble.Failed",
        "GateQuestion._restEngine", "GateQuestion._restUntil",
        "KelvaneMultiLanguage.languageSelected",
        "LinkSettings._current", "LinkSettings._for",
        "Progress.Clock",
        "SignLibrary.Cache",
        "SignSceneVars.SignSel",
        "Singleton`1._instance", "Singleton`1._lock", "Singleton`1.applicationIsQuitting",
        "TranslationEngineBase`1.ExternalLabelTypeName", "TranslationEngineBase`1.instance",
        "VarMan._isFirstLoad", "VarMan._isMusicOn", "VarMan._musicVolume", "VarMan.cList", "VarMan.lList",
        "VarMan.mAudioSource", "VarMan.resourceAudioClips", "VarMan.sfxAudioSource", "VarMan.sSign",
    };

    [Fact]
    public void Every_static_field_of_the_app_is_one_the_reset_knows()
    {
        // Compiler-generated classes are left out, and DeclaredOnly lists a field under its
        // declaring type alone. Constants are skipped, as are read-only fields, except weak tables
        // and PerClass, whose contents can still change. A property's backing field holds the
        // property name between angle brackets, and the slice keeps just that name.
        var found = typeof(VarMan).Assembly.GetTypes()
            .Where(t => t.GetCustomAttribute<CompilerGeneratedAttribute>() == null)
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => !f.IsLiteral)
                // Tables filled once and never changed are read-only fields of immutable or read-only types.
                .Where(f => !f.IsInitOnly || f.FieldType.IsGenericType && f.FieldType.GetGenericTypeDefinition() == typeof(ConditionalWeakTable<,>) || f.Name == "PerClass")
                .Select(f => t.Name + "." + (f.Name.StartsWith('<') ? f.Name[1..f.Name.IndexOf('>')] : f.Name)))
            .Order(StringComparer.Ordinal)
            .ToList();
        // A new one here belongs in AppState.ResetAll, then in the list above.
        Assert.Equal(Known.Order(StringComparer.Ordinal), found);
    }

    [Fact]
    public void After_a_run_the_reset_gives_back_a_fresh_run()
    {
        var host = AppFixture.Start(null);
        host.Engine.Screens.LoadNow("Home");
        host.Step();
        _ = LinkSettings.Current;
        // These two instances are kept only to be compared with those of the second run at the
        // end.
        var main = TranslationEngine.Instance!;
        var varMan = VarMan.Instance;
        // From here each value is set to something a fresh run would not have, so a reset that
        // misses one shows up below.
        Translation.FileHelper.Cache["x"] = "y";
        Translation.FileHelper.Download = (_, _) => Task.FromResult("");
        Translation.FileHelper.Sleep = _ => { };
        TranslationEngine.ExternalLabelTypeName = "Other";
        SignSceneVars.SignSel = VarMan.sSign[0];
        KelvaneMultiLanguage.languageSelected = "French";
        var frozen = new DateTimeOffset(2001, 2, 3, 4, 5, 6, TimeSpan.Zero);
        Progress.Clock = () => frozen;
        VarMan._isMusicOn = false;
        Singleton<VarMan>.applicationIsQuitting = true;
        // A generic class has separate static fields for each type argument, so clearing VarMan's
        // flag would leave this one set.
        Singleton<Lonely>.applicationIsQuitting = true; // a class the reset has no name for

        AppState.ResetAll();

        Assert.Empty(VarMan.sSign);
        Assert.Empty(VarMan.cList);
        Assert.Empty(VarMan.lList);
        Assert.Null(VarMan.mAudioSource);
        Assert.Null(VarMan.sfxAudioSource);
        Assert.True(VarMan._isMusicOn);
        Assert.True(VarMan._isFirstLoad);
        // Zero is the value before any load; opening Home with nothing stored then makes it 0.3.
        Assert.Equal(0f, VarMan._musicVolume);
        Assert.False(Singleton<VarMan>.applicationIsQuitting);
        Assert.False(Singleton<Lonely>.applicationIsQuitting);
        Assert.Empty(Translation.FileHelper.Cache);
        Assert.Equal(TranslationEngine.DefaultExternalLabelTypeName, TranslationEngine.ExternalLabelTypeName);
        Assert.Null(SignSceneVars.SignSel);
        Assert.Null(KelvaneMultiLanguage.languageSelected);
        Assert.NotEqual(frozen, Progress.Clock());

        // The cached instances of the old run are not handed out to the next one.
        var next = AppFixture.Start(null);
        next.Engine.Screens.LoadNow("Home");
        next.Step();
        // Instance is read only after the second engine is running, so a cache that survived the
        // reset would return the old object here.
        Assert.NotSame(main, TranslationEngine.Instance);
        Assert.Same(next.Engine, TranslationEngine.Instance!.Engine);
        Assert.NotSame(varMan, VarMan.Instance);
    }
}
