using System.Numerics;
using Reversi.Engine;

namespace Reversi;

/// <summary>
/// A flat board of the review: any position of the game, with the move played there and the
/// teacher's square marked. Its own objects, so the board of the game in play is never touched.
/// </summary>
public sealed class ReviewBoardView : Behaviour
{
    public static readonly Color PlayedMark = Palette.Accent;
    public static readonly Color BestMark = Color.FromBytes(120, 230, 255);

    public readonly Image?[] stones = new Image?[64];
    public readonly Image?[] played = new Image?[64];
    public readonly Image?[] best = new Image?[64];

    /// <summary>What the board shows, for tests: the grid [x, y] (1 Black, -1 White, 0 empty) and both marks.</summary>
    public int[,] Shown { get; private set; } = new int[8, 8];
    public int PlayedSquare { get; private set; } = -1;
    public int BestSquare { get; private set; } = -1;

    /// <summary>Builds the 64 squares in <paramref name="board"/>, a square rectangle of <paramref name="size"/> canvas units.</summary>
    public static ReviewBoardView Build(Scene scene, GameObject board, float size)
    {
        var view = board.AddComponent<ReviewBoardView>();
        var frame = UiKit.Panel(board, Palette.BoardFrame, 18);
        frame.RaycastTarget = false;
        float margin = size * 0.06f, cell = (size - 2 * margin) / 8;
        var felt = UiKit.Rect(scene, "Felt", board.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(8 * cell, 8 * cell));
        UiKit.Panel(felt, Palette.Felt).RaycastTarget = false;
        for (int i = 1; i < 8; i++)
        {
            Line(scene, felt.Transform, new Vector2(-4 * cell + i * cell, 0), new Vector2(3, 8 * cell));
            Line(scene, felt.Transform, new Vector2(0, 4 * cell - i * cell), new Vector2(8 * cell, 3));
        }
        foreach (var (dx, dy) in new[] { (2, 2), (6, 2), (2, 6), (6, 6) })
        {
            var dot = UiKit.Rect(scene, "Dot", felt.Transform, new Vector2(0.5f, 0.5f), new Vector2(-4 * cell + dx * cell, 4 * cell - dy * cell), new Vector2(12, 12));
            UiKit.Panel(dot, Palette.FeltLine, 6).RaycastTarget = false;
        }
        for (int i = 0; i < 8; i++)
        {
            var letter = UiKit.Rect(scene, "Column", board.Transform, new Vector2(0.5f, 1), new Vector2(-4 * cell + (i + 0.5f) * cell, -margin / 2), new Vector2(cell, margin));
            UiKit.Label(letter, ((char)('a' + i)).ToString(), margin * 0.7f, Palette.Coordinates);
            var number = UiKit.Rect(scene, "Row", board.Transform, new Vector2(0, 0.5f), new Vector2(margin / 2, 4 * cell - (i + 0.5f) * cell), new Vector2(margin, cell));
            UiKit.Label(number, ((char)('1' + i)).ToString(), margin * 0.7f, Palette.Coordinates);
        }
        for (int x = 0; x < 8; x++)
        {
            for (int y = 0; y < 8; y++)
            {
                int s = 8 * x + y;
                var at = new Vector2(-4 * cell + (x + 0.5f) * cell, 4 * cell - (y + 0.5f) * cell);
                var stone = UiKit.Rect(scene, "Stone " + GameRecord.Square(new Coordinate(x, y)), felt.Transform, new Vector2(0.5f, 0.5f), at, new Vector2(cell * 0.84f, cell * 0.84f));
                var img = UiKit.Panel(stone, Palette.StoneBlack, cell * 0.42f);
                img.RaycastTarget = false;
                img.OutlineWidth = 3;
                stone.SetActive(false);
                view.stones[s] = img;
                var ring = UiKit.Rect(scene, "Best", felt.Transform, new Vector2(0.5f, 0.5f), at, new Vector2(cell * 0.9f, cell * 0.9f));
                var r = UiKit.Panel(ring, Color.Clear, cell * 0.45f);
                r.RaycastTarget = false;
                r.OutlineWidth = 7;
                r.OutlineColor = BestMark;
                ring.SetActive(false);
                view.best[s] = r;
                var mark = UiKit.Rect(scene, "Played", felt.Transform, new Vector2(0.5f, 0.5f), at, new Vector2(cell * 0.3f, cell * 0.3f));
                var m = UiKit.Panel(mark, PlayedMark, cell * 0.15f);
                m.RaycastTarget = false;
                mark.SetActive(false);
                view.played[s] = m;
            }
        }
        return view;
    }

    private static void Line(Scene scene, Transform parent, Vector2 at, Vector2 size) =>
        UiKit.Panel(UiKit.Rect(scene, "Line", parent, new Vector2(0.5f, 0.5f), at, size), Palette.FeltLine).RaycastTarget = false;

    /// <summary>Shows a position: <paramref name="grid"/> [x, y]; the square played from it (a faint stone of
    /// <paramref name="mover"/> with a dot, or a dot on a stone already there) and the teacher's square (a ring); -1 for none.</summary>
    public void Show(int[,] grid, int playedSquare, bool moverBlack, int bestSquare)
    {
        Shown = (int[,])grid.Clone();
        (PlayedSquare, BestSquare) = (playedSquare, bestSquare);
        for (int s = 0; s < 64; s++)
        {
            int v = grid[s >> 3, s & 7];
            var stone = stones[s];
            if (stone is null) continue;
            bool ghost = v == 0 && s == playedSquare;
            stone.GameObject.SetActive(v != 0 || ghost);
            bool black = v == 1 || (ghost && moverBlack);
            var face = black ? Palette.StoneBlack : Palette.StoneWhite;
            stone.Color = ghost ? face.WithAlpha(0.55f) : face;
            stone.OutlineColor = black ? Palette.BlackRim : Palette.WhiteRim;
            played[s]?.GameObject.SetActive(s == playedSquare);
            best[s]?.GameObject.SetActive(s == bestSquare);
        }
    }
}
