using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Reversi.Engine;

namespace Reversi.Desktop.Commands;

/// <summary>
/// `reversi match --black A --white B [--games N] [--seed S] [--random-opening N] [--lost-games FILE] [--master-budget MS]`:
/// headless games on the game's own board between two players (easy, normal, hard, sensei, master, teacher:N). The two
/// swap colours every other game. Prints wins, losses, draws, the average disc difference, the
/// games each side ended with no stone, and each side's decision time per move (median and p99).
/// The games the first player lost can be written out, one line each, to be replayed and studied.
/// </summary>
public static class MatchCommand
{
    public static Command Create()
    {
        var command = new Command("match", "play headless games between two players on the game's own board, colours swapped every other game")
        {
            OptionValues.Player("--black", "the first player, Black in the odd games: easy, normal, hard, sensei, master, teacher:N or teacher-classic:N", "hard"),
            OptionValues.Player("--white", "the second player", "normal"),
            OptionValues.Int("--games", "N", "how many games", 200, min: 1),
            OptionValues.Int("--seed", "S", "seed of the openings and the players' random choices", 1),
            OptionValues.Int("--random-opening", "PLIES", $"random moves that open each game, from 0 to {OptionValues.MaxRandomOpening}", 0, min: 0, max: OptionValues.MaxRandomOpening),
            new Option<string?>("--lost-games")
            {
                HelpName = "FILE",
                Description = "write the games the first player lost to this file, one line each: game number, its colour, the final count and the moves",
                CustomParser = r =>
                {
                    var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
                    var problem = OptionValues.CheckPath("--lost-games", text, "a file name")
                        ?? (Directory.Exists(text) ? $"--lost-games: '{OptionValues.Cut(text)}' is a folder, not a file" : null);
                    if (problem is null) return text;
                    r.AddError(problem);
                    return null;
                },
            },
            OptionValues.Int("--master-budget", "MS", "Master's time for a move in milliseconds (the game gives it 1000)", 1000, min: 1, max: 60000),
        };
        command.SetAction(r => Run(r.GetValue<string>("--black")!, r.GetValue<string>("--white")!, r.GetValue<int>("--games"), r.GetValue<int>("--seed"), r.GetValue<int>("--random-opening"), r.InvocationConfiguration.Output, r.InvocationConfiguration.Error, r.GetValue<string?>("--lost-games"), r.GetValue<int>("--master-budget")));
        return command;
    }

    /// <summary>Writes the lost games to the end; false, with one line on the error stream, when the disk refuses them.</summary>
    private static bool WriteLostGames(StreamWriter lost, List<string> lines, string path, TextWriter error)
    {
        try
        {
            foreach (var line in lines) lost.WriteLine(line);
            lost.Flush();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"match: the lost games could not be written to '{path}': {e.Message}");
            return false;
        }
    }

    public static int Run(string a, string b, int games, int seed, int opening, TextWriter output, TextWriter error, string? lostGames = null, int masterBudgetMs = 1000)
    {
        // Checked before the games: a file that cannot be written should not cost a whole match.
        StreamWriter? lost = null;
        if (lostGames is not null)
        {
            try
            {
                lost = new StreamWriter(lostGames, append: false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                error.WriteLine($"match: cannot write the lost games to '{lostGames}': {e.Message}");
                return 1;
            }
        }
        using var lostWriter = new Closing(lost);
        using var match = new Match(seed) { MasterBudget = masterBudgetMs / 1000f };
        IMatchPlayer? pa = match.CreatePlayer(a, seed), pb = match.CreatePlayer(b, seed + 1);
        if (pa is null || pb is null)
        {
            error.WriteLine("match: the Sensei network is not available for " + (pa is null ? a : b));
            pa?.Dispose();
            pb?.Dispose();
            return 1;
        }
        using (pa)
        using (pb)
        {
            var result = match.Play(pa, pb, games, opening);
            result.Print(output, a, b, games, seed, opening);
            if (a == "master" || b == "master") output.WriteLine(FormattableString.Invariant($"master: {masterBudgetMs} ms a move"));
            if (lost is not null && !WriteLostGames(lost, result.LostGames, lostGames!, error)) return 1;
        }
        return 0;
    }
}

/// <summary>Closes a writer whose last flush may fail (a full disk): that failure was told already.</summary>
internal readonly struct Closing(StreamWriter? writer) : IDisposable
{
    public void Dispose()
    {
        try
        {
            writer?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Said by the write that failed first.
        }
    }
}

/// <summary>One side of a match: the square it plays on the match's board for the colour to move.</summary>
public interface IMatchPlayer : IDisposable
{
    string Name { get; }

    /// <summary>The chosen square, with whatever the player logs on the way; off the board for none.</summary>
    Coordinate Choose(Chessboard board, ChessColor toMove);
}

/// <summary>A level of the game's own opponent component on the match's board, choosing as in a game (Master on the calling thread).</summary>
public sealed class ClassicPlayer : IMatchPlayer
{
    private readonly ChessAI ai;

    public ClassicPlayer(Scene scene, Chessboard board, DifficultyAI level, float masterBudget = 1f)
    {
        var go = scene.CreateObject("MatchPlayer " + level.Name());
        ai = go.AddComponent<ChessAI>();
        ai.chessboard = board;
        ai.difficulty = level;
        ai.masterBudget = masterBudget;
        ai.enableAI = false;
        Name = level.Name().ToLowerInvariant();
    }

    public string Name { get; }

    public Coordinate Choose(Chessboard board, ChessColor toMove)
    {
        ai.chessColor = toMove;
        var c = ai.ChooseCoordinate();
        ai.LogPlace(c);
        return c;
    }

    public void Dispose() { }
}

/// <summary>A player that decides from the stones alone (Sensei on a board of its own, the teacher engine).</summary>
public sealed class StonesPlayer(string name, Func<ChessColor[,], ChessColor, Coordinate> choose, IDisposable? owned = null) : IMatchPlayer
{
    public string Name { get; } = name;

    public Coordinate Choose(Chessboard board, ChessColor toMove)
    {
        var stones = new ChessColor[8, 8];
        for (int x = 0; x < 8; x++)
            for (int y = 0; y < 8; y++)
                stones[x, y] = board.chesses[x, y]?.chessColor ?? ChessColor.NA;
        return choose(stones, toMove);
    }

    public void Dispose() => owned?.Dispose();
}

public sealed class MatchResult
{
    public int WinsA, WinsB, Draws, Forfeits, OpeningsRedrawn;
    /// <summary>Games a side ended with no stone on the board (a forfeit is not counted).</summary>
    public int WipedOutA, WipedOutB;
    public long DiscDifference;
    public List<double> TimesA = new(), TimesB = new();
    /// <summary>The games A lost: "game 17: A white 0-27 d3c3c4...", the count Black-White.</summary>
    public List<string> LostGames = new();

    public void Print(TextWriter o, string a, string b, int games, int seed, int opening)
    {
        o.WriteLine(FormattableString.Invariant($"match: {a} vs {b}, {games} games, seed {seed}, random opening {opening} plies, colours swapped every other game"));
        o.WriteLine(FormattableString.Invariant($"{a}: {WinsA} wins, {WinsB} losses, {Draws} draws  (win rate {Pct(WinsA, games)}, score {Pct(WinsA * 2 + Draws, games * 2)})"));
        o.WriteLine(FormattableString.Invariant($"{b}: {WinsB} wins, {WinsA} losses, {Draws} draws  (win rate {Pct(WinsB, games)})"));
        o.WriteLine($"average disc difference ({a} - {b}): {(DiscDifference / (double)games).ToString("+0.00;-0.00;0.00", CultureInfo.InvariantCulture)}");
        o.WriteLine(FormattableString.Invariant($"games ended with no stone: {a} {WipedOutA}, {b} {WipedOutB}"));
        if (Forfeits > 0) o.WriteLine(FormattableString.Invariant($"games lost by an illegal move: {Forfeits}"));
        if (OpeningsRedrawn > 0) o.WriteLine(FormattableString.Invariant($"random openings drawn again because they ended the game: {OpeningsRedrawn}"));
        o.WriteLine($"decision time {a}: {Times(TimesA)}");
        o.WriteLine($"decision time {b}: {Times(TimesB)}");
    }

    private static string Pct(int n, int d) => (100.0 * n / d).ToString("0.0", CultureInfo.InvariantCulture) + " %";

    private static string Times(List<double> t)
    {
        if (t.Count == 0) return "no moves";
        var s = t.OrderBy(v => v).ToArray();
        double P(double q) => s[Math.Clamp((int)Math.Ceiling(q * s.Length) - 1, 0, s.Length - 1)];
        return string.Create(CultureInfo.InvariantCulture, $"median {P(0.5):0.000} ms, p99 {P(0.99):0.000} ms, worst {s[^1]:0.000} ms over {s.Length} moves");
    }
}

/// <summary>The game's board part in a headless scene with no log sinks, played by two players.</summary>
public sealed class Match : IDisposable
{
    private readonly HeadlessHost host;
    private readonly string dataDir;
    private readonly Random openingRng;

    public Match(int seed)
    {
        dataDir = Path.Combine(Path.GetTempPath(), "reversi-match-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + seed.ToString(CultureInfo.InvariantCulture));
        host = new HeadlessHost(scene =>
        {
            var cam = scene.CreateObject("Main Camera");
            cam.Transform.Position = new Vector3(0, 0, -10);
            scene.MainCamera = cam.AddComponent<Camera>();
            BoardScene.Build(scene);
        }, seed, dataDir: dataDir);
        // Nobody reads the log in a match: every line costs only its formatting.
        host.Scene.Log.RemoveSink(host.Log);
        Board = host.Scene.FindObjectOfType<Chessboard>()!;
        Board.chessAI!.enableAI = false;
        // A match keeps nothing: writing the record after every move cost as much as playing.
        Board.persistent = false;
        openingRng = new Random(seed);
        host.Step();
    }

    public Chessboard Board { get; }
    public Scene Scene => host.Scene;

    /// <summary>Master's seconds a move.</summary>
    public float MasterBudget { get; init; } = 1f;

    /// <summary>easy, normal, hard, sensei, master, teacher:N or teacher-classic:N; null for anything else or a Sensei without its network.</summary>
    public IMatchPlayer? CreatePlayer(string name, int seed)
    {
        if (TeacherPlayer.TryParse(name) is { } teacher) return new StonesPlayer(name, teacher.Choose);
        if (OptionValues.CheckPlayer(name) is not null) return null;
        var level = OptionValues.Level(name);
        if (level != DifficultyAI.Sensei) return new ClassicPlayer(Scene, Board, level, MasterBudget);
        var sensei = new HeadlessOpponent(DifficultyAI.Sensei, seed);
        if (!sensei.IsReady)
        {
            sensei.Dispose();
            return null;
        }
        return new StonesPlayer("sensei", sensei.Choose, sensei);
    }

    public MatchResult Play(IMatchPlayer a, IMatchPlayer b, int games, int opening)
    {
        var r = new MatchResult();
        for (int g = 0; g < games; g++)
        {
            bool aIsBlack = g % 2 == 0;
            (int, int, bool?)? played = null;
            // An opening that ends the game decides nothing about the players: draw another.
            for (int attempt = 0; played is null; attempt++)
            {
                if (attempt == 1000) throw new InvalidOperationException(FormattableString.Invariant($"no random opening of {opening} plies left a game to play"));
                played = PlayOne(aIsBlack ? a : b, aIsBlack ? b : a, opening, aIsBlack ? r.TimesA : r.TimesB, aIsBlack ? r.TimesB : r.TimesA);
                if (played is null) r.OpeningsRedrawn++;
            }
            var (black, white, forfeit) = played.Value;
            int diffA = aIsBlack ? black - white : white - black;
            if (forfeit is { } loserIsBlack)
            {
                r.Forfeits++;
                diffA = loserIsBlack == aIsBlack ? -64 : 64;
            }
            else
            {
                if ((aIsBlack ? black : white) == 0) r.WipedOutA++;
                if ((aIsBlack ? white : black) == 0) r.WipedOutB++;
            }
            r.DiscDifference += diffA;
            if (diffA > 0) r.WinsA++;
            else if (diffA < 0)
            {
                r.WinsB++;
                string how = forfeit is null ? FormattableString.Invariant($"{black}-{white}") : "illegal move";
                r.LostGames.Add(FormattableString.Invariant($"game {g + 1}: {a.Name} {(aIsBlack ? "black" : "white")} {how} {Board.record.ToLine()}"));
            }
            else r.Draws++;
        }
        return r;
    }

    /// <summary>
    /// One game; the Black and the White disc counts, and who lost by an illegal move if anyone.
    /// Null when the random opening ended the game before either player chose a move.
    /// </summary>
    private (int Black, int White, bool? ForfeitByBlack)? PlayOne(IMatchPlayer black, IMatchPlayer white, int opening, List<double> blackTimes, List<double> whiteTimes)
    {
        Board.firstHand = ChessColor.Black;
        Board.GameStart();
        int ply = 0;
        while (Board.isPlaying)
        {
            var toMove = Board.SelectorPiece!.chessColor;
            Coordinate c;
            if (ply < opening)
            {
                var moves = Board.GetAllValidCoordinates(toMove);
                c = moves[openingRng.Next(moves.Count)];
            }
            else
            {
                var player = toMove == ChessColor.Black ? black : white;
                long t0 = Stopwatch.GetTimestamp();
                c = player.Choose(Board, toMove);
                (toMove == ChessColor.Black ? blackTimes : whiteTimes).Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            if (!Board.SpawnChess(c, toMove, true))
            {
                Board.GameClear();
                return (0, 0, toMove == ChessColor.Black);
            }
            ply++;
            if (ply <= opening && !Board.isPlaying) return null;
            // Let the pieces animate and the hidden markers go, as frames would.
            host.Step();
        }
        return (Board.CountBlack(), Board.CountWhite(), null);
    }

    public void Dispose()
    {
        try
        {
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }
}
