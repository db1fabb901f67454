using System.Collections;
using System.Globalization;
using Reversi.Engine;

namespace Reversi;

/// <summary>
/// The head-up display of a game: the two stone counters, which brighten again whenever their
/// number changes, and the information line for passes and the winner.
/// </summary>
public sealed class UI_Game : Behaviour
{
    private const float FadeStep = 0.02f;

    /// <summary>A changed counter brightens from here to full: a soft sign of the change that never leaves it unreadable.</summary>
    public const float CounterFloor = 0.6f;

    public Chessboard? chessboard;
    public Text? textBlack;
    public Text? textWhite;
    public Text? textInfo;
    public CanvasGroup? canvasGroupBlack;
    public CanvasGroup? canvasGroupWhite;
    public CanvasGroup? canvasGroupInfo;

    /// <summary>Says a pass in a whole sentence over the board, where the player looks.</summary>
    public ScreenNote? note;

    private Coroutine? fadeBlack;
    private Coroutine? fadeWhite;
    private Coroutine? fadeInfo;

    /// <summary>A pass stays on the line at least this long, however quickly the next move comes.</summary>
    public float minSkipSeconds = 1.5f;

    private double skipShownAt = double.NegativeInfinity;
    private Coroutine? lateHide;

    /// <summary>Announces that <paramref name="chessColor"/> has to pass.</summary>
    public void ShowSkip(ChessColor chessColor)
    {
        StopLateHide();
        skipShownAt = Time.TimeAsDouble;
        if (textInfo is not null)
        {
            if (chessColor == ChessColor.White) Strings.Localize(textInfo, "info.skip.white");
            else if (chessColor == ChessColor.Black) Strings.Localize(textInfo, "info.skip.black");
        }
        if (chessColor is ChessColor.Black or ChessColor.White) note?.Show(chessColor == ChessColor.Black ? "note.pass.black" : "note.pass.white");
        RestartInfoFade();
    }

    /// <summary>Clears a pass notice, once it has been up for <see cref="minSkipSeconds"/>.</summary>
    public void HideSkip()
    {
        double left = skipShownAt + minSkipSeconds - Time.TimeAsDouble;
        if (left <= 0)
        {
            HideInfo();
            return;
        }
        if (lateHide is null) lateHide = StartCoroutine(HideAfter((float)left));
    }

    private IEnumerator HideAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        lateHide = null;
        skipShownAt = double.NegativeInfinity;
        HideInfo();
    }

    private void StopLateHide()
    {
        StopCoroutine(lateHide);
        lateHide = null;
    }

    /// <summary>Announces the winner of the finished game; the line stays until it is hidden.</summary>
    public void ShowWinner()
    {
        StopLateHide();
        skipShownAt = double.NegativeInfinity;
        if (textInfo is not null && chessboard is not null)
        {
            Strings.Localize(textInfo, chessboard.GetWinner() switch
            {
                0 => "info.win.black",
                1 => "info.win.white",
                _ => "info.draw",
            });
        }
        RestartInfoFade();
    }

    public void HideWinner()
    {
        StopLateHide();
        skipShownAt = double.NegativeInfinity;
        HideInfo();
    }

    // The counters follow the board as this frame's updates left it.
    protected override void LateUpdate()
    {
        if (chessboard is null) return;
        if (textBlack is not null)
        {
            var black = chessboard.CountBlack().ToString(CultureInfo.InvariantCulture);
            if (textBlack.Value != black)
            {
                textBlack.Value = black;
                StopCoroutine(fadeBlack);
                if (canvasGroupBlack is not null) canvasGroupBlack.Alpha = CounterFloor;
                fadeBlack = StartCoroutine(FadeBlack());
            }
        }
        if (textWhite is not null)
        {
            var white = chessboard.CountWhite().ToString(CultureInfo.InvariantCulture);
            if (textWhite.Value != white)
            {
                textWhite.Value = white;
                StopCoroutine(fadeWhite);
                if (canvasGroupWhite is not null) canvasGroupWhite.Alpha = CounterFloor;
                fadeWhite = StartCoroutine(FadeWhite());
            }
        }
    }

    public IEnumerator FadeBlack() => FadeIn(canvasGroupBlack);

    public IEnumerator FadeWhite() => FadeIn(canvasGroupWhite);

    public IEnumerator FadeInfo() => FadeIn(canvasGroupInfo);

    private void RestartInfoFade()
    {
        StopCoroutine(fadeInfo);
        if (canvasGroupInfo is not null) canvasGroupInfo.Alpha = 0;
        fadeInfo = StartCoroutine(FadeInfo());
    }

    private void HideInfo()
    {
        if (textInfo is not null)
        {
            textInfo.LocalizationKey = null;
            textInfo.Value = "";
        }
        StopCoroutine(fadeInfo);
        fadeInfo = null;
        if (canvasGroupInfo is not null) canvasGroupInfo.Alpha = 0;
    }

    private static IEnumerator FadeIn(CanvasGroup? group)
    {
        if (group is null) yield break;
        while (group.Alpha < 1)
        {
            group.Alpha += FadeStep;
            yield return null;
        }
    }
}
