using System.Numerics;
using Reversi.Engine;
using static Reversi.Game.Tests.Core.BoardHost;

namespace Reversi.Game.Tests.Core;

public class PiecesTests
{
    private static void Near(Vector3 want, Vector3 got) => Assert.True(Vector3.Distance(want, got) < 1e-4f, FormattableString.Invariant($"{want} != {got}"));

    /// <summary>Where the stone's White face (+y) points, in the holder's space.</summary>
    private static Vector3 Face(Chess c) => Vector3.Transform(Vector3.UnitY, c.Transform.LocalRotation);

    private static readonly Vector3 ShowsWhite = Vector3.UnitY, ShowsBlack = -Vector3.UnitY;

    [Fact]
    public void PiecesStandOnTheirSquaresAndA1ShowsAtTheTopLeft()
    {
        using var b = new BoardHost();
        b.StartHandGame();
        var stone = b.Board.chesses[3, 4]!;
        Near(new Vector3(0.15f, 0.025f, -0.2f), stone.Transform.LocalPosition);
        Assert.Equal(ChessColor.Black, stone.chessColor);
        Near(ShowsBlack, Face(stone));
        Near(ShowsWhite, Face(b.Board.chesses[3, 3]!));
        var hint = b.Marker(3, 2);
        Near(new Vector3(0.15f, 0.025f, -0.1f), hint.Transform.LocalPosition);
        hint.SetCoordinate(C(0, 7));
        Near(new Vector3(0, 0.025f, -0.35f), hint.Transform.LocalPosition);

        // On screen: x runs right, rows run down, stones stand toward the camera.
        var holder = b.Board.chessHolder!.Transform;
        var a1 = holder.TransformPoint(new Vector3(0, 0.025f, 0));
        var h8 = holder.TransformPoint(new Vector3(0.35f, 0.025f, -0.35f));
        Assert.True(a1.X < h8.X && a1.Y > h8.Y && a1.Z < 0);
        Assert.True(MathF.Abs(a1.X + h8.X) < 1e-4f, "board centred");

        // The flip turns a stone to the other face; after the animation it rests on it.
        stone.Reverse();
        Assert.True(stone.animator!.IsTriggerSet("B2W"));
        Assert.Equal(ChessColor.White, stone.chessColor);
        b.Host.StepSeconds(0.6f);
        Near(ShowsWhite, Face(stone));
        stone.Reverse();
        Assert.True(stone.animator.IsTriggerSet("W2B"));
        Assert.Equal(ChessColor.Black, stone.chessColor);
        b.Host.StepSeconds(0.1f);
        Assert.True(stone.deltaPosition.Y > 0.005f, "lifted while turning");
        b.Host.StepSeconds(0.5f);
        Near(ShowsBlack, Face(stone));
        Near(new Vector3(0.15f, 0.025f, -0.2f), stone.Transform.LocalPosition);

        stone.Remove();
        b.Host.StepSeconds(0.4f);
        Assert.True(stone.GameObject.IsDestroyed);
    }

    [Fact]
    public void TheSelectorMovesOnlyOnTheBoardAndGlides()
    {
        using var b = new BoardHost();
        b.StartHandGame();
        var sel = b.Board.SelectorPiece!;
        sel.floatingAlpha = 0;
        sel.coordinate = C(7, 3);
        sel.ChangeCoordinate(C(1, 0));
        Assert.Equal(C(7, 3), sel.coordinate);
        sel.coordinate = C(6, 3);
        sel.ChangeCoordinate(C(1, 0));
        Assert.Equal(C(7, 3), sel.coordinate);
        sel.ChangeToExactCoordinate(C(9, 9), 0.025f);
        Assert.Equal(C(7, 3), sel.coordinate);

        sel.SetCoordinate(C(2, 5), -0.02f);
        Near(new Vector3(0.1f, -0.02f, -0.25f), sel.Transform.LocalPosition);
        sel.GetComponent<Animator>()!.Enabled = false;
        b.Host.StepFrames(10);
        Near(new Vector3(0.1f, -0.02f, -0.25f), sel.Transform.LocalPosition);

        sel.ChangeToExactCoordinate(C(5, 5), 0.025f);
        Near(new Vector3(0.1f, -0.02f, -0.25f), sel.Transform.LocalPosition);
        b.Host.Step();
        Assert.InRange(sel.Transform.LocalPosition.X, 0.1001f, 0.2499f);
        b.Host.StepSeconds(1f);
        Near(new Vector3(0.25f, 0.025f, -0.25f), sel.Transform.LocalPosition);
        Assert.Equal(Color.Red, sel.GetComponentInChildren<MeshRenderer>()!.Material.Color);
    }

    [Fact]
    public void MarkersAreTranslucentInTheMoversColour()
    {
        using var b = new BoardHost();
        b.StartHandGame();
        var h = b.Markers[0];
        h.SetChessColor(ChessColor.White);
        Assert.Equal(new Color(1, 1, 1, 0.45f), h.material!.Color);
        h.SetChessColor(ChessColor.Black);
        Assert.Equal(new Color(0, 0, 0, 0.45f), h.material.Color);
        Assert.NotSame(b.Markers[1].material, h.material);
    }

    [Fact]
    public void AdviceRaisesTheSelectorCountsAndChimesEvenWithoutASquare()
    {
        using var b = new BoardHost();
        b.StartHandGame();
        var played = b.Host.Scene.Audio.Played;
        played.Clear();
        b.Board.showAdvice();
        Assert.Equal(1, b.Board.numAdviceUsed);
        Assert.Equal(b.Parts.Sound.clickSound5, Assert.Single(played).Clip);
        Assert.Equal("ShowAdvice. level:Normal", b.Analytics.Events[^1]);
        Assert.Contains("show Advice", b.Log.Messages);
        Assert.Contains("x:9 y:9", b.Log.Messages);

        // After the game, on a full board: the lines, no count, no sound.
        b.Setup(string.Join("\n", Enumerable.Repeat("BBBBBBBB", 8)), ChessColor.Black);
        b.Board.CheckTurn();
        Assert.Equal(64, b.Board.CountBlack());
        Assert.False(b.Board.isPlaying);
        Assert.Contains((LogLevel.Warning, "GAME OVER! Black wins."), b.Log.Entries);
        Assert.DoesNotContain("Black skip current round.", b.Log.Messages);
        played.Clear();
        b.Log.Clear();
        b.Board.showAdvice();
        Assert.Empty(played);
        Assert.Equal(1, b.Board.numAdviceUsed);
        Assert.Contains("show Advice", b.Log.Messages);
    }

    [Fact]
    public void AStoneTakenBackWhileItAppearsShrinksWithItsOwnFaceUp()
    {
        using var b = new BoardHost();
        b.StartHandGame();
        b.Tap(3, 2);
        var stone = b.Board.chesses[3, 2]!;
        Assert.True(stone.animator!.IsName("Spawn"));
        Near(ShowsBlack, Face(stone));
        b.Board.Undo(1);
        for (int i = 0; i < 6; i++)
        {
            b.Host.Step();
            Near(ShowsBlack, Face(stone));
        }
        Assert.True(stone.animator.IsName("Remove"));
    }

    [Fact]
    public void SoundsPlayAtTheirVolumesAndOutOfRangeNumbersPlayNothing()
    {
        using var b = new BoardHost();
        var sound = b.Parts.Sound;
        var played = b.Host.Scene.Audio.Played;
        played.Clear();
        foreach (var n in new[] { 0, 13, -1 }) sound.playSound(n);
        Assert.Empty(played);
        for (int n = 1; n <= 12; n++) sound.playSound(n);
        Assert.Equal(new[] { 0.4f, 0.4f, 0.4f, 1, 1, 1, 1, 1, 1, 1, 1, 1 }, played.Select(p => p.Volume));
        Assert.Equal(12, played.Select(p => p.Clip).Distinct().Count());
        Assert.All(played, p => Assert.InRange(p.Clip.Length, 0.02f, 1.2f));
        Assert.All(played, p => Assert.True(p.Clip.Samples.Max(MathF.Abs) is > 0.05f and <= 1f));
        played.Clear();
        sound.PlayClickSound();
        Assert.Equal(sound.clickSound10, Assert.Single(played).Clip);
    }
}
