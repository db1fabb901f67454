#!/usr/bin/python3
"""Trains a net by a recipe (tools/training/recipes/NAME.json) from the committed data set, end to
end, in a run that outlives the machine.

    tools/training/recipe.py NAME [--work DIR] [--threads N] [--commit] [--pause-minutes M] [--measure]

The steps: the tools are built; the shards the run is pinned to are checked and unpacked (a new
run pins every shard of the manifest, or of the recipe's sources, and writes the list to
data/runs/NAME/run.json, so shards that land later do not change a run under way); the value-only
children are derived; then the net trains, pausing at each epoch's end or every --pause-minutes
(30), and at each pause its checkpoint (weights, optimiser, schedule, where it is, random states)
is copied to data/runs/NAME/checkpoint.state and, with --commit, committed. Run again on any
machine, the same command goes on from that checkpoint. A finished run leaves model.onnx and
metrics.json in data/runs/NAME/ and its checkpoint is removed; only the run in progress keeps one.
Nothing is written to assets/: shipping a net is `build_model.sh --ship data/runs/NAME/model.onnx`.
"""
import argparse
import datetime
import hashlib
import json
import os
import shutil
import subprocess
import sys

import numpy as np

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import shards  # noqa: E402
from label_job import ROOT, commit, log, run  # noqa: E402

PY = "/usr/bin/python3"


def main():
    ap = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    ap.add_argument("recipe", help="a name in tools/training/recipes/ or a path to a recipe file")
    ap.add_argument("--data", default=os.path.join(ROOT, "data"), help="folder of manifest.json, shards/ and runs/")
    ap.add_argument("--work", help="scratch folder (default tools/training/out/NAME)")
    ap.add_argument("--threads", type=int, default=max(1, min(7, (os.cpu_count() or 2) // 2)))
    ap.add_argument("--commit", action="store_true", help="commit the checkpoint at each pause and the finished run")
    ap.add_argument("--pause-minutes", type=float, default=30)
    ap.add_argument("--stop-at", type=int, default=0, help="stop the training after this step (its checkpoint kept)")
    ap.add_argument("--measure", action="store_true", help="when finished, measure.sh --quick into data/runs/NAME/figures.txt")
    args = ap.parse_args()

    path = args.recipe if os.path.exists(args.recipe) else os.path.join(ROOT, "tools", "training", "recipes", args.recipe + ".json")
    with open(path) as f:
        recipe = json.load(f)
    name = os.path.splitext(os.path.basename(path))[0]
    work = os.path.abspath(args.work or os.path.join(ROOT, "tools", "training", "out", name))
    runs = os.path.join(args.data, "runs")
    keep = os.path.join(runs, name)
    if os.path.abspath(work).startswith(os.path.join(ROOT, "assets")):
        raise SystemExit("error: the work folder may not be under assets/ (ship a finished net with build_model.sh --ship)")
    if os.path.exists(os.path.join(keep, "model.onnx")):
        log(f"run {name} is finished: {os.path.join(keep, 'model.onnx')}")
        return
    if recipe.get("lookahead") is not None:
        return lookahead_run(name, recipe, args, keep)
    # Only the run in progress keeps a checkpoint in the repository.
    others = [r for r in (os.listdir(runs) if os.path.isdir(runs) else [])
              if r != name and os.path.exists(os.path.join(runs, r, "checkpoint.state"))]
    if others:
        raise SystemExit(f"error: run {others[0]} is in progress (data/runs/{others[0]}/checkpoint.state); "
                         "finish it, or remove its checkpoint, before starting another")
    os.makedirs(work, exist_ok=True)
    os.makedirs(keep, exist_ok=True)

    bin_dir = os.path.join(work, "bin")
    run(["dotnet", "build", "-c", "Release", os.path.join(ROOT, "tools/Reversi.Teacher.Cli/Reversi.Teacher.Cli.csproj"),
         "-o", bin_dir, "-v", "quiet", "-nologo", "-m:1"], stdout=subprocess.DEVNULL)
    teacher = ["dotnet", os.path.join(bin_dir, "reversi-teacher.dll")]

    # The shards this run trains on, pinned when it starts.
    pinned = os.path.join(keep, "run.json")
    manifest = shards.load_manifest(os.path.join(args.data, "manifest.json"))
    if os.path.exists(pinned):
        with open(pinned) as f:
            run_info = json.load(f)
    else:
        chosen = [s for s in manifest["shards"] if not recipe.get("sources") or s["source"] in recipe["sources"]]
        if not chosen:
            raise SystemExit("error: the data set has no shard for this recipe")
        run_info = {"recipe": recipe, "started": f"{datetime.datetime.now(datetime.timezone.utc):%Y-%m-%d %H:%M} UTC",
                    "shards": [{k: s[k] for k in ("file", "positions", "sha256")} for s in chosen]}
        with open(pinned, "w") as f:
            json.dump(run_info, f, indent=1)
            f.write("\n")
    if run_info["recipe"] != recipe:
        raise SystemExit(f"error: {path} has changed since run {name} started ({pinned}); give the new recipe a new name")

    labels = os.path.join(work, "labels.bin")
    children = os.path.join(work, "labels.children")
    if not os.path.exists(labels):
        log(f"unpacking {len(run_info['shards'])} shards")
        parts = [shards.read_shard(os.path.join(args.data, s["file"]), s["sha256"], s["positions"]) for s in run_info["shards"]]
        np.concatenate(parts).tofile(labels + ".tmp")
        os.replace(labels + ".tmp", labels)
    if not os.path.exists(children):
        c = recipe.get("children", {"per": 1, "wipeouts": True})
        run([*teacher, "children", "--in", labels, "--out", children + ".tmp", "--per", str(c["per"]), "--seed", "1",
             *(["--wipeouts"] if c.get("wipeouts") else [])])
        os.replace(children + ".tmp", children)

    t = recipe["train"]
    out = os.path.join(work, "model.onnx")
    state = os.path.join(work, "model.state")
    kept_state = os.path.join(keep, "checkpoint.state")
    if os.path.exists(kept_state) and (not os.path.exists(state) or os.path.getmtime(kept_state) > os.path.getmtime(state)):
        shutil.copyfile(kept_state, state)
        log(f"going on from the kept checkpoint {kept_state}")
    cmd = [PY, os.path.join(ROOT, "tools", "training", "train.py"), "--data", labels, children, "--out", out,
           "--metrics", os.path.join(work, "metrics.json"), "--threads", str(args.threads),
           "--pause-minutes", str(args.pause_minutes), "--checkpoint-every", "0"]
    for k, v in t.items():
        flag = "--" + k.replace("_", "-")
        cmd += [flag, *map(str, v)] if isinstance(v, list) else [flag, str(v)]
    if recipe.get("init_onnx"):
        cmd += ["--init-onnx", os.path.join(ROOT, recipe["init_onnx"])]
    if args.stop_at:
        cmd += ["--stop-at", str(args.stop_at)]
    while True:
        log(f"training {name}: {' '.join(os.path.basename(c) if os.path.isabs(c) else c for c in cmd[1:])}")
        run(cmd)
        if not os.path.exists(state):
            break
        # Paused: the checkpoint goes into the repository, then on (or out, when told to stop).
        shutil.copyfile(state, kept_state + ".tmp")
        os.replace(kept_state + ".tmp", kept_state)
        commit([keep], f"Training: run {name}, checkpoint at {checkpoint_step(state)}", args.commit)
        if args.stop_at:
            log(f"stopped at step {args.stop_at}; run the same command to go on")
            return
    shutil.copyfile(out, os.path.join(keep, "model.onnx"))
    shutil.copyfile(os.path.join(work, "metrics.json"), os.path.join(keep, "metrics.json"))
    if os.path.exists(kept_state):
        os.remove(kept_state)
    commit([keep], f"Training: run {name} finished", args.commit)
    log(f"run {name} finished: {os.path.join(keep, 'model.onnx')}")
    if args.measure:
        figures = run([os.path.join(ROOT, "tools", "training", "measure.sh"), os.path.join(keep, "model.onnx"), "--quick",
                       "--jobs", str(args.threads), "--work", os.path.join(work, "measure")], capture_output=True, text=True).stdout
        with open(os.path.join(keep, "figures.txt"), "w") as f:
            f.write(figures)
        print(figures, end="", flush=True)
        commit([keep], f"Training: the figures of run {name}", args.commit)


def lookahead_run(name, recipe, args, keep):
    """A recipe that wraps a finished net in the one-ply look-ahead (lookahead.py): the net of
    another recipe ("base", made or finished first by its own recipe) or a committed file
    ("base_onnx")."""
    if recipe.get("base_onnx"):
        base_model = os.path.join(ROOT, recipe["base_onnx"])
        base = recipe["base_onnx"]
    else:
        base = recipe["base"]
        base_model = os.path.join(args.data, "runs", base, "model.onnx")
        if not os.path.exists(base_model):
            run([PY, os.path.abspath(__file__), base, "--data", args.data, "--threads", str(args.threads),
                 "--pause-minutes", str(args.pause_minutes), *(["--commit"] if args.commit else [])])
    os.makedirs(keep, exist_ok=True)
    weight = recipe["lookahead"].get("prior_weight", 0.0)
    few = recipe["lookahead"].get("few", 0)
    out = os.path.join(keep, "model.onnx")
    run([PY, os.path.join(ROOT, "tools", "training", "lookahead.py"), "--net", base_model, "--out", out + ".tmp",
         "--prior-weight", str(weight), "--few", str(few)])
    os.replace(out + ".tmp", out)
    with open(base_model, "rb") as f:
        digest = hashlib.sha256(f.read()).hexdigest()
    with open(os.path.join(keep, "metrics.json"), "w") as f:
        json.dump({"recipe": recipe, "base": base, "base_sha256": digest, "prior_weight": weight, "few": few}, f, indent=1)
        f.write("\n")
    commit([keep], f"Training: run {name} finished (the look-ahead around run {base})", args.commit)
    log(f"run {name} finished: {out}")
    if args.measure:
        work = os.path.abspath(args.work or os.path.join(ROOT, "tools", "training", "out", name))
        figures = run([os.path.join(ROOT, "tools", "training", "measure.sh"), out, "--quick", "--jobs", str(args.threads),
                       "--work", os.path.join(work, "measure")], capture_output=True, text=True).stdout
        with open(os.path.join(keep, "figures.txt"), "w") as f:
            f.write(figures)
        print(figures, end="", flush=True)
        commit([keep], f"Training: the figures of run {name}", args.commit)


def checkpoint_step(state):
    import torch
    st = torch.load(state, weights_only=False)
    return f"step {st['step']}, epoch {st['epoch']}"


if __name__ == "__main__":
    main()
