using Reversi.Engine;

namespace Reversi;

/// <summary>
/// Keeps every keyed text of the scene in the selected language: all of them once the scene is
/// made (fixed texts known by their English get their key then) and again at each change of
/// locale, inactive ones included.
/// </summary>
public sealed class LocalizedTexts : Behaviour
{
    private Localization? localization;

    protected override void Awake()
    {
        localization = Scene.Services.Localization;
        localization.SelectedLocaleChanged += OnLocaleChanged;
        Strings.AutoKey(Scene);
        Refresh(Scene);
    }

    protected override void Start() => Refresh(Scene);

    protected override void OnDestroy()
    {
        if (localization is not null) localization.SelectedLocaleChanged -= OnLocaleChanged;
    }

    private void OnLocaleChanged(Locale locale) => Refresh(Scene);

    public static void Refresh(Scene scene)
    {
        var loc = scene.Services.Localization;
        foreach (var go in scene.AllObjects())
            foreach (var text in go.GetComponents<Text>())
                if (!string.IsNullOrEmpty(text.LocalizationKey)) text.Value = loc.Get(text.LocalizationKey);
    }
}
