using Reversi.Engine;

namespace Reversi.Desktop;

/// <summary>The scenes the window can show: the game, and small fixed scenes for screenshot checks.</summary>
public static class SceneCatalog
{
    private static readonly Dictionary<string, Action<Scene>> Scenes = new(StringComparer.Ordinal)
    {
        ["game"] = GameScene.Build,
        ["smoke"] = SmokeScene.Build,
        ["play"] = DemoGame.Build,
        ["play-master"] = s => DemoGame.Build(s, DifficultyAI.Master),
        ["soak"] = SoakScene.Build,
        ["howto"] = s => ScreensScene.BuildOpenOn(s, UIScreenController.SectionsScreenId),
        ["slides"] = ScreensScene.BuildSlideLoop,
        ["popup"] = s => PopupsScene.BuildShowcase(s, "popup"),
        ["gameover"] = s => PopupsScene.BuildShowcase(s, "gameover"),
        ["housead"] = s => PopupsScene.BuildShowcase(s, "housead"),
        ["review"] = s => ReviewScene.BuildShowcase(s, 43),
    };

    public static IEnumerable<string> Names => Scenes.Keys;
    public static bool Has(string name) => Scenes.ContainsKey(name);
    public static Action<Scene> Get(string name) => Scenes[name];
}
