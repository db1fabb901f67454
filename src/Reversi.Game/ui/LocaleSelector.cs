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
        string language = LanguageName(Scene.Platform.SystemLanguage);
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

    public void LocaleSelected(int index)
    {
        Log.Info("selected locale index:" + index.ToString(CultureInfo.InvariantCulture));
        var locales = Scene.Services.Localization.AvailableLocales;
        if (index >= 0 && index < locales.Count) Scene.Services.Localization.SelectedLocale = locales[index];
        if (uiController is not null) uiController.selectedLocaleIndex = index;
    }

    /// <summary>The English name of a language given by its code ("ja" is "Japanese").</summary>
    public static string LanguageName(string code)
    {
        var lang = (code ?? "").Split('-', '_', '.')[0].ToLowerInvariant();
        switch (lang)
        {
            case "ja": return "Japanese";
            case "en": return "English";
            case "": return "Unknown";
        }
        try
        {
            var name = CultureInfo.GetCultureInfo(lang).EnglishName;
            return string.IsNullOrEmpty(name) || name.StartsWith("Unknown", StringComparison.Ordinal) ? lang : name;
        }
        catch (CultureNotFoundException)
        {
            return lang;
        }
    }
}
