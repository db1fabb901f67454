using Reversi.Engine;

namespace Reversi;

/// <summary>
/// A keyed text with fewer words for a small window: where the window draws it too large for one
/// line of its box, the short form of the text (its key + ".short") stands in its place.
/// </summary>
public sealed class ShortForm : Behaviour
{
    public Text? text;
    public string longKey = "";

    /// <summary>A text of several lines: the long form must fit the box's height, not one line of it.</summary>
    public bool multiline;

    /// <summary>A picture under the text's box, shown while the text that stands fits the box, if any.</summary>
    public GameObject? onlyLong;

    private (float Scale, float Least, string Locale, bool Measured, string Key) checkedFor;

    public string ShortKey => longKey + ".short";

    // At once when shown (a tab opened), so the long form never shows for a frame.
    protected override void OnEnable() => Update();

    protected override void Update()
    {
        if (text is null || longKey.Length == 0) return;
        var loc = Scene.Services.Localization;
        var state = (TextFit.PixelsPerUnit(text.Transform), Scene.Platform.MinTextPixels, loc.SelectedLocale.Code, Scene.Platform.MeasureText is not null, text.LocalizationKey ?? "");
        if (state == checkedFor) return;
        var value = loc.Get(longKey);
        var key = (multiline ? TextFit.FitsBox(text, value) : TextFit.FitsOneLine(text, value)) ? longKey : ShortKey;
        text.LocalizationKey = key;
        text.Value = loc.Get(key);
        // Tighter still: the paragraphs without the blank lines between them.
        if (multiline && key != longKey && !TextFit.FitsBox(text, text.Value)) text.Value = text.Value.Replace("\n\n", "\n", StringComparison.Ordinal);
        onlyLong?.SetActive(key == longKey || TextFit.FitsBox(text, text.Value));
        checkedFor = (state.Item1, state.Item2, state.Item3, state.Item4, key);
    }

    /// <summary>Gives a keyed text its short form.</summary>
    public static Text Add(Text text, bool multiline = false)
    {
        var form = text.GameObject.AddComponent<ShortForm>();
        (form.text, form.longKey, form.multiline) = (text, text.LocalizationKey ?? "", multiline);
        return text;
    }
}
