using Wembo.Character;
using Wembo.Core;
using Wembo.Platform;
using Wembo.Screens;

namespace Wembo;

/// <summary>Puts the app together on an engine: assets, templates, fonts and screens.</summary>
public static class WemboApp
{
    /// <summary>A run begins with the terms, which move on at once once they were accepted.</summary>
    public const string FirstScreen = ConsentScreen.Name;

    public static void Configure(Engine engine, string? assetsFolder)
    {
        RegisterScreens(engine);
        LoadContent(engine, assetsFolder);
    }

    public static void RegisterScreens(Engine engine)
    {
        engine.Screens.Register(ConsentScreen.Name, ConsentScreen.Build);
        engine.Screens.Register(StartScreen.Name, StartScreen.Build);
        engine.Screens.Register(HomeScreen.Name, HomeScreen.Build);
        engine.Screens.Register(OptionsScreen.Name, OptionsScreen.Build);
        engine.Screens.Register(QuizScreen.Name, QuizScreen.Build);
        engine.Screens.Register(ProgressScreen.Name, ProgressScreen.Build);
        engine.Screens.Register(SignsScreen.Name, SignsScreen.Build);
        engine.Screens.Register(VideoScreen.Name, VideoScreen.Build);
        FilmScreen.Register(engine);
        engine.Screens.Register(FlashcardsScreen.Name, FlashcardsScreen.Build);
    }

    /// <summary>Indexes the assets and registers the templates and fonts made from them.</summary>
    public static void LoadContent(Engine engine, string? assetsFolder)
    {
        if (assetsFolder != null && Directory.Exists(assetsFolder))
            engine.Assets.IndexFolder(assetsFolder);
        else
            engine.Log.Error($"The assets folder '{assetsFolder}' is missing: the app has no content.");
        engine.Ui.DefaultFont = engine.Assets.Load<FontAsset>("Fonts/Quicksand-Regular") ?? engine.Assets.Load<FontAsset>("Fonts/Andika-Regular");
        engine.Ui.BoldFont = engine.Assets.Load<FontAsset>("Fonts/Quicksand-Bold") ?? engine.Ui.DefaultFont;
        Catalogue.Register(engine);
        StartScreen.RegisterTemplates(engine);
        CharacterFactory.Register(engine);
        QuizScreen.RegisterTemplates(engine);
    }

    /// <summary>Builds every template ahead of the first screen (the desktop does it while its window opens).</summary>
    public static void Warm(Engine engine)
    {
        foreach (var path in engine.Assets.TemplatePaths.ToArray())
            engine.Assets.Load<Node>(path);
    }

    /// <summary>The folder WEMBO_ASSETS names, else the assets folder shipped beside the program, or
    /// found above it when run from a build folder. A WEMBO_ASSETS that names no folder is a
    /// warning to <paramref name="log"/> (someone meant other content), and the shipped assets are used.</summary>
    public static string? FindAssets(string? start = null, Log? log = null)
    {
        if (start == null && Environment.GetEnvironmentVariable("WEMBO_ASSETS") is { Length: > 0 } given)
        {
            if (Directory.Exists(given)) return Path.GetFullPath(given);
            var shipped = FindAssets(AppContext.BaseDirectory);
            log?.Warning($"WEMBO_ASSETS names '{given}', which is not a folder; "
                + (shipped != null ? $"using the shipped assets in '{shipped}'." : "and no shipped assets were found."));
            return shipped;
        }
        var dir = new DirectoryInfo(start ?? AppContext.BaseDirectory);
        for (var d = dir; d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "assets");
            if (File.Exists(Path.Combine(candidate, "Catalogue", "signs.csv"))) return candidate;
        }
        return null;
    }
}
