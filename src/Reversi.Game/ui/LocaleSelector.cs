using System.Globalization;
using Reversi.Engine;

namespace Reversi;

/// <summary>
/// Picks English or Japanese from the system language, or the language the player chose in an
/// earlier run, and applies the drop-down's choice, which is kept for the next run.
/// </summary>
public sealed class LocaleSelector : Behaviour
{
    public Dropdown? dropdown;
    public UIScreenController? uiController;
    public int selected;

    /// <summary>Where the player's choice is kept; without it every run starts from the system language.</summary>
    public PlayerPreferences? preferences;

    protected override void Start()
    {
        string language = Platform.LanguageName(Scene.Platform.SystemLanguage);
        Log.Info("system language:" + language);
        int index = language == "Japanese" ? 1 : 0;
        var locales = Scene.Services.Localization.AvailableLocales;
        if (preferences?.Language is { } kept && locales.ToList().FindIndex(l => l.Code == kept) is >= 0 and var keptIndex) index = keptIndex;
        if (dropdown is null)
        {
            LocaleSelected(index);
            return;
        }
        // Set without notifying: the choice is applied once, just below.
        dropdown.SetValueWithoutNotify(index);
        LocaleSelected(dropdown.Value);
    }

    /// <summary>The player's choice in the drop-down: applied, and kept for the next run.</summary>
    public void LocaleChosen(int index)
    {
        LocaleSelected(index);
        var locales = Scene.Services.Localization.AvailableLocales;
        if (index >= 0 && index < locales.Count) preferences?.SetLanguage(locales[index].Code);
    }

    /// <summary>Each language offered, in its own name ("English", "日本語"), in the order of the locales.</summary>
    public static IEnumerable<string> NativeNames(Localization localization) =>
        localization.AvailableLocales.Select(l => Platform.Culture(l.Code)?.NativeName ?? l.Name);

    public void LocaleSelected(int index)
    {
        Log.Info("selected locale index:" + index.ToString(CultureInfo.InvariantCulture));
        var locales = Scene.Services.Localization.AvailableLocales;
        if (index >= 0 && index < locales.Count) Scene.Services.Localization.SelectedLocale = locales[index];
        if (uiController is not null) uiController.selectedLocaleIndex = index;
    }
}
