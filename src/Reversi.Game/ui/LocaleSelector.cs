using System.Globalization;
using Reversi.Engine;

namespace Reversi;

/// <summary>Picks English or Japanese from the system language and applies the drop-down's choice.</summary>
public sealed class LocaleSelector : Behaviour
{
    public Dropdown? dropdown;
    public UIScreenController? uiController;
    public int selected;

    protected override void Start()
    {
        string language = Platform.LanguageName(Scene.Platform.SystemLanguage);
        Log.Info("system language:" + language);
        if (dropdown is null)
        {
            LocaleSelected(language == "Japanese" ? 1 : 0);
            return;
        }
        // Set without notifying: the choice is applied once, just below.
        dropdown.SetValueWithoutNotify(language == "Japanese" ? 1 : 0);
        LocaleSelected(dropdown.Value);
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
