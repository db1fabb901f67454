#!/usr/bin/python3
"""Writes MODEL.md beside the model from the training metrics and, when given, the benchmark figures."""
import argparse
import json


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--metrics", required=True)
    ap.add_argument("--out", required=True)
    ap.add_argument("--recipe", default="full")
    ap.add_argument("--minutes", type=float, default=0, help="the whole rebuild")
    ap.add_argument("--threads", type=int, default=7)
    ap.add_argument("--rounds", type=int, default=0)
    ap.add_argument("--fresh", action="store_true", help="each round's net was trained from scratch")
    ap.add_argument("--lopsided", type=int, default=0, help="positions grown from the lopsided ones per round")
    ap.add_argument("--thin-cap", default="none", help="'S V': the value cap of a side with at most S stones")
    ap.add_argument("--polish", type=float, default=0, help="fraction of the game labels in the last epoch over the lopsided ones")
    ap.add_argument("--depth", type=int, default=6)
    ap.add_argument("--exact", type=int, default=16)
    ap.add_argument("--teacher", default="pattern", help="pattern, or classic (the hand-made evaluation)")
    ap.add_argument("--speed")
    ap.add_argument("--strength")
    args = ap.parse_args()
    m = json.load(open(args.metrics))

    lines = [
        "# Sensei network",
        "",
        "Policy-and-value network of the Sensei level and the advice button, trained by",
        "`tools/training/build_model.sh` from positions labelled by our teacher engine",
        "(`src/Reversi.Teacher`). Rebuild and quick-run commands: `tools/training/README.md`.",
        "",
        "## Contract",
        "",
        "- Input `input`: float32 [1, 8, 8, 1], element (0, x, y, 0) = stone on square (x, y) seen from the",
        "  side to move: +1 own, -1 opponent, 0 empty.",
        "- Output 1 `policy`: [1, 65] log-probabilities (log_softmax), index 8x + y, 64 = pass.",
        "- Output 2 `value`: [1, 1] in [-1, 1] (tanh), the position's value for the side to move.",
        "",
        "## Data",
        "",
        f"- Recipe: {args.recipe}; files {', '.join(m['data_files'])}.",
        f"- {m['positions']:,} distinct positions ({m['train_positions']:,} for training, "
        f"{m['held_out']:,} held out), {m['exact_fraction']:.1%} solved exactly; the eight board symmetries",
        "  are drawn at random for every training batch.",
        "- Games: the teacher's own noisy games (a softmax over its move scores, a few random moves, in 30 %",
        "  of the games one side playing greedy or random moves half of the time); the teacher at depth 1-2",
        "  with 5-10 % random moves against Normal, Hard and Easy; then "
        f"{args.rounds} self-play round{'s' if args.rounds != 1 else ''}: Sensei (the ten-simulation search",
        "  with the latest net) against Normal, Hard, Easy, the teacher at depth 2 and itself, its positions",
        "  labelled by the teacher, and "
        + ("a new net trained from scratch over every label so far." if args.fresh else "the net trained on.")
        + " Every position where one side has at most a",
        "  quarter of the stones is kept, about half of the others; positions are deduplicated under symmetry."
        + (f" Each round also labels {args.lopsided:,} positions two plies on from those where a side has at"
           " most ten stones and a quarter of them, scored by the teacher alone (no game went on from them)."
           if args.lopsided else "")
        + (f" The last net then trained on for one epoch at 4e-4 over {args.polish * 100:g} % of the game labels"
           " and their children, every lopsided label and 30 % of their children."
           if args.polish else ""),
        f"- Labels: the {'classic (hand-made evaluation)' if args.teacher == 'classic' else 'pattern'} teacher's scores "
        f"of all legal moves at depth {args.depth}, exact from {args.exact} empties.",
        f"- Policy target: softmax of the teacher's scores of all legal moves, temperature "
        f"{m['temperature'] / 100:.2f} stone.",
        f"- Value target: {1 - m['result_weight']:.1f} x tanh(teacher score / {m['value_scale']:.0f} stones) + "
        f"{m['result_weight']:.1f} x tanh(final margin / {m['value_scale']:.0f} stones)"
        + ("." if args.thin_cap == "none" else
           f"; at most {float(args.thin_cap.split()[1]):g} for a side with at most {args.thin_cap.split()[0]} stones and a quarter of them."),
        f"- Rebuild time: {args.minutes:.0f} min on {args.threads} threads.",
        "",
        "## Network",
        "",
        f"- Residual CNN: planes (own, opponent, empty) -> 3x3 conv stem -> {m['blocks']} residual blocks of "
        f"two 3x3 convs, {m['channels']} channels, batch norm, ReLU;",
        "  policy head 1x1 conv to one logit per square plus a pass logit from the pooled features;",
        "  value head 1x1 conv (2 planes) and pooled features -> 64 -> 1, tanh.",
        f"- {m['parameters']:,} parameters, ONNX opset 17, {m['onnx_bytes'] / 1024:.0f} KiB.",
        f"- Exported with policy logits x {m.get('policy_sharpness', 1.0)} and value pre-tanh x "
        f"{m.get('value_sharpness', 1.0)} (the balance of priors and values in the ten-simulation search).",
        f"- Training: {m['steps']:,} steps of batch {m['batch']} ({m['epochs']} epochs), AdamW, one-cycle schedule,",
        f"  {m['train_minutes']:.1f} min on {m.get('threads', 7)} CPU threads.",
        "",
        "## Held-out figures",
        "",
        f"- Held-out policy accuracy (top-1 agreement with the teacher's best move, legal squares): {m['top1']:.1%}",
        f"- Held-out policy cross-entropy against the teacher's distribution: {m['policy_ce']:.3f}",
        f"- Held-out value error: mean absolute {m['value_mae']:.3f}, RMS {m['value_rmse']:.3f} (value range [-1, 1])",
    ]
    if args.speed:
        lines += ["", "## Speed (reversi-arena speed, ONNX Runtime 1.31.1, CPU, one thread)", "", "```"]
        lines += [l.rstrip() for l in open(args.speed) if l.strip()]
        lines += ["```"]
    if args.strength:
        lines += ["", "## Strength (reversi-arena match, 10-simulation search, random 4-ply openings,",
                  "each opening played with both colours)", "", "```"]
        lines += [l.rstrip() for l in open(args.strength) if l.strip()]
        lines += ["```"]
    # The teacher's own section (its figures come from the teacher's fit tool) is kept as it is.
    try:
        old = open(args.out).read()
    except OSError:
        old = ""
    keep = old[old.index("\n## Teacher\n") + 1:] if "\n## Teacher\n" in old else ""
    open(args.out, "w").write("\n".join(lines) + "\n" + ("\n" + keep if keep else ""))


if __name__ == "__main__":
    main()
