using Reversi.Engine;

namespace Reversi;

/// <summary>
/// Gives the game-over popup its four result sentences in the selected language, before the
/// first opening and at every change of language.
/// </summary>
public sealed class ResultSentences : Behaviour
{
    public GameOverPopup? popup;

    private Localization? localization;

    protected override void Awake()
    {
        localization = Scene.Services.Localization;
        localization.SelectedLocaleChanged += OnLocaleChanged;
        Apply();
    }

    protected override void OnDestroy()
    {
        if (localization is not null) localization.SelectedLocaleChanged -= OnLocaleChanged;
    }

    private void OnLocaleChanged(Locale locale) => Apply();

    public void Apply()
    {
        if (popup is null || localization is null) return;
        popup.drawString = localization.Get("gameover.draw");
        popup.winString = localization.Get("gameover.win");
        popup.loseString = localization.Get("gameover.lose");
        popup.winString_hint = localization.Get("gameover.win_hint");
    }
}
