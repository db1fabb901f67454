using System.Globalization;
using Reversi.Engine;

namespace Reversi.Game.Tests.Core;

/// <summary>Files, log lines and analytics events read the same on every machine.</summary>
public class CultureTests
{
    private const string WhiteWins = """
        WWWW....
        ........
        ........
        ........
        ........
        ........
        ........
        .......B
        """;

    [Fact]
    public void A_culture_with_its_own_minus_sign_changes_no_fixed_text()
    {
        var before = CultureInfo.CurrentCulture;
        // Swedish writes minus as U+2212 and decimals with a comma.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("sv-SE");
        try
        {
            Assert.Equal("\u2212" + "1", (-1).ToString(CultureInfo.CurrentCulture));
            using var b = new BoardHost();
            b.StartHandGame();
            b.Tap(2, 3);
            b.AI.difficulty = DifficultyAI.Hard;
            b.AI.chessColor = ChessColor.White;
            b.Board.countHint = -2;
            b.Setup(WhiteWins, ChessColor.Black);
            b.Board.CheckTurn();

            Assert.Contains("FieldClicked. y:3 x:2 color:Black", b.Analytics.Events);
            Assert.Equal("GameEnd.Result:-1 level:Hard", b.Analytics.Events[^1]);
            Assert.Contains("GameoverPopup.show. Result:-1", b.Log.Messages);
            Assert.Equal("1 0 0 0 -2 1 0 ", File.ReadAllText(b.SavePath));
            Assert.Equal(b.Board.SaveLine(), File.ReadAllText(b.SavePath));
            Assert.DoesNotContain(b.Log.Messages.Concat(b.Analytics.Events), m => m.Contains('\u2212', StringComparison.Ordinal));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }
}
