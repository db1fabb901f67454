/*
 * Exercises the hand-over between a search and a game scene: Ask returns before there is an
 * answer, and the result or fault waits in the scene's main-thread queue until a frame is stepped.
 * The tests therefore act as the main thread, stepping frames until a captured local changes. The
 * value checks call Think, which returns its result directly and needs no scene.
 */
using System.Diagnostics;
using Reversi.Engine;
using Reversi.Teacher;

namespace Reversi.Game.Tests.Teacher;

public class TeacherServiceTests
{
    /// <summary>
    /// Equal depth limits make the reported depth predictable: the first test expects exactly 2.
    /// </summary>
    private static readonly TimedSearch Quick = new(null, MinDepth: 2, MaxDepth: 2, SolveEmpties: 0, TrySolveEmpties: 0);

    /// <summary>Steps frames until <paramref name="done"/> holds; a stuck worker fails the test instead of hanging it.</summary>
    private static void StepUntil(Scene scene, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "the teacher never answered");
            Thread.Sleep(1);
            scene.Step(1 / 60f);
        }
    }

    [Fact]
    public void AnswersComeBackInAFrameOnTheMainThreadAndNotAfterACancel()
    {
        var scene = new Scene(new ManualClock(), 1);
        var service = new TeacherService(scene.MainThread, 2);
        int mainThread = Environment.CurrentManagedThreadId;
        var start = TeacherBoard.Start;

        TeacherResult? answer = null;
        int answeredOn = -1;
        service.Ask(new TeacherRequest(start, Quick), CancellationToken.None, r => (answer, answeredOn) = (r, Environment.CurrentManagedThreadId));
        // Holds however fast the search is, since the callback waits for a frame and none has been
        // stepped yet.
        Assert.Null(answer);
        StepUntil(scene, () => answer is not null);
        Assert.Equal(mainThread, answeredOn);
        var move = answer!.Value.Move;
        Assert.True(start.IsLegal(Bitboard.Square(move.x, move.y)));
        Assert.Equal(2, answer.Value.Depth);

        // Cancelled after the answer was posted but before the frame took it: it is dropped.
        using var cts = new CancellationTokenSource();
        bool late = false;
        service.Ask(new TeacherRequest(start, Quick), cts.Token, _ => late = true);
        // Waits without stepping, so the answer stays queued and the cancel falls between posting
        // and delivery.
        var clock = Stopwatch.StartNew();
        while (scene.MainThread.Count == 0 && clock.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(1);
        Assert.Equal(1, scene.MainThread.Count);
        cts.Cancel();
        for (int i = 0; i < 5; i++) scene.Step(1 / 60f);
        Assert.False(late);
    }

    [Fact]
    public void AFaultOfTheEngineReachesTheCallerInAFrame()
    {
        var scene = new Scene(new ManualClock(), 1);
        var service = TeacherService.For(scene);
        Assert.Same(service, TeacherService.For(scene));
        Exception? fault = null;
        bool answered = false;
        // A minimum depth of 0 makes the search throw; the exception must arrive through the
        // second callback alone.
        service.Ask(new TeacherRequest(TeacherBoard.Start, Quick with { MinDepth = 0 }), CancellationToken.None, _ => answered = true, e => fault = e);
        StepUntil(scene, () => fault is not null);
        Assert.IsType<ArgumentOutOfRangeException>(fault);
        Assert.False(answered);
    }

    [Fact]
    public void TheValueIsInDiscsFromTheMoversSide()
    {
        // White has one stone, on b2, among half a board of Black.
        var lopsided = TeacherBoard.FromColours(black: 0x00000000FFFFFFFFUL & ~(1UL << 9), white: 1UL << 9, blackToMove: true);
        var forBlack = TeacherService.Think(new TeacherRequest(lopsided, Quick with { MinDepth = 3, MaxDepth = 3 }));
        // The same stones with White to move: the sides swap, so a value counted for the mover
        // changes sign. With 31 stones against 1, the bound of 10 is loose.
        var forWhite = TeacherService.Think(new TeacherRequest(lopsided with { Player = lopsided.Opponent, Opponent = lopsided.Player, BlackToMove = false }, Quick with { MinDepth = 3, MaxDepth = 3 }));
        Assert.InRange(forBlack.Value, 10, 64);
        Assert.InRange(forWhite.Value, -64, -10);

        // Exact near the end: the solver's margin as it is.
        var end = TeacherBoard.RandomPosition(new Random(7), 50);
        var exact = TeacherService.Think(new TeacherRequest(end, new TimedSearch(TimeSpan.Zero, SolveEmpties: 14)));
        Assert.True(exact.Exact);
        // Solving from 64 empties down covers any position, so the depth of 1 does not limit this
        // reference score.
        Assert.Equal(new TeacherEngine(16) { ExactEmpties = 64 }.Search(end, 1).Score, exact.Value);
    }
}
