using System.CommandLine;
using Reversi.Teacher.Fit;

// Fits the teacher's pattern weights and measures them against the hand-made evaluation.
var work = new Option<string>("--work")
{
    Description = "Folder for the stage checkpoints (positions, labels, weights); a rerun resumes from it",
    DefaultValueFactory = _ => Path.Combine(Path.GetTempPath(), "reversi-teacher-fit"),
};
var threads = new Option<int>("--threads") { Description = "Worker threads", DefaultValueFactory = _ => 3 };
var seed = new Option<int>("--seed") { Description = "Seed of the positions", DefaultValueFactory = _ => 1 };

var output = new Option<string>("--out") { Description = "The weights file to write", DefaultValueFactory = _ => "assets/teacher-weights.bin" };
var positions = new Option<int>("--positions") { Description = "Positions per stage", DefaultValueFactory = _ => 80000 };
var exactMax = new Option<int>("--exact") { Description = "Stages up to this many empties learn exact scores", DefaultValueFactory = _ => 16 };
var depth = new Option<int>("--depth") { Description = "Search depth of the labels of the other stages", DefaultValueFactory = _ => 6 };
var exactPositions = new Option<int?>("--exact-positions") { Description = "Positions per exactly labelled stage (default: --positions)" };
var iterations = new Option<int>("--iterations") { Description = "Conjugate-gradient iterations per fit", DefaultValueFactory = _ => 100 };
var rebuild = new Command("rebuild", "Rebuild the weights file, stage by stage from the end of the game")
{
    work, output, threads, positions, exactMax, exactPositions, depth, seed, iterations,
};
rebuild.SetAction(r => Pipeline.Run(new FitSettings(
    r.GetValue(work)!, r.GetValue(output)!, r.GetValue(threads), r.GetValue(positions), r.GetValue(exactMax),
    r.GetValue(depth), r.GetValue(seed), r.GetValue(iterations), r.GetValue(exactPositions))));

var weightsFile = new Option<string>("--weights") { Description = "Pattern weights to measure (default: the shipped ones)" };
var count = new Option<int>("--count") { Description = "Held-out positions", DefaultValueFactory = _ => 300 };
var empties = new Option<int>("--empties") { Description = "Empty squares of the held-out positions", DefaultValueFactory = _ => 20 };
// A seed far from any rebuild's (1000 x seed + stage), so these positions are not fitted on.
var heldSeed = new Option<int>("--seed") { Description = "Seed of the held-out positions", DefaultValueFactory = _ => 987654321 };
var error = new Command("error", "Mean absolute error of both evaluations against exact scores of held-out positions")
{
    work, weightsFile, count, empties, threads, heldSeed,
};
error.SetAction(r => Measure.Error(r.GetValue(work)!, r.GetValue(weightsFile), r.GetValue(count), r.GetValue(empties), r.GetValue(threads), r.GetValue(heldSeed)));

var speedDepth = new Option<int>("--depth") { Description = "Midgame search depth", DefaultValueFactory = _ => 8 };
var speedCount = new Option<int>("--count") { Description = "Positions", DefaultValueFactory = _ => 30 };
var speed = new Command("speed", "Search speed of the classic and the pattern teacher on the same positions")
{
    weightsFile, speedDepth, speedCount,
};
speed.SetAction(r => Measure.Speed(r.GetValue(weightsFile), r.GetValue(speedDepth), r.GetValue(speedCount)));

var solveEmpties = new Option<int>("--empties") { Description = "Empty squares", DefaultValueFactory = _ => 18 };
var solveCount = new Option<int>("--count") { Description = "Positions", DefaultValueFactory = _ => 20 };
var solve = new Command("solve", "Exact-solve speed: nodes and time per position") { weightsFile, solveEmpties, solveCount };
solve.SetAction(r => Measure.Endgame(r.GetValue(weightsFile), r.GetValue(solveEmpties), r.GetValue(solveCount)));

var labelDepth = new Option<int>("--depth") { Description = "Midgame search depth", DefaultValueFactory = _ => 10 };
var labelExact = new Option<int>("--exact") { Description = "Solve exactly from this many empties", DefaultValueFactory = _ => 20 };
var labelMargin = new Option<int>("--margin") { Description = "Moves within this many hundredths of a stone of the best get true scores", DefaultValueFactory = _ => 600 };
var labelCount = new Option<int>("--count") { Description = "Positions", DefaultValueFactory = _ => 40 };
var labels = new Command("label-speed", "Time per position of training labels (every move scored) from all stages of the game")
{
    weightsFile, labelDepth, labelExact, labelMargin, labelCount,
};
labels.SetAction(r => Measure.LabelSpeed(r.GetValue(weightsFile), r.GetValue(labelDepth), r.GetValue(labelExact), r.GetValue(labelMargin), r.GetValue(labelCount)));

var root = new RootCommand("reversi-teacher-fit: the teacher's pattern weights") { rebuild, error, speed, solve, labels };
return root.Parse(args).Invoke();
