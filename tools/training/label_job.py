#!/usr/bin/python3
"""The labelling job: plays the games each source of data/sources.json names (or, for a "lopsided"
source, grows the positions a few plies on from the lopsided ones of the shards so far), labels
their positions with the teacher shard by shard, and commits each shard with the manifest as soon as
it is full.

    tools/training/label_job.py [--work DIR] [--threads N] [--no-commit]

Run again, on this machine or a new one, it carries on from the manifest: a source whose shards are
all in is skipped, positions in any shard are never labelled again (the symmetries count as the same
position), and a shard cut short on this machine resumes inside its part file. The threads of each
shard are read again from WORK/threads when that file is there, so a running job can be told to
leave room for a training run. Every failure stops the job with an error.
"""
import argparse
import datetime
import hashlib
import json
import os
import subprocess
import sys
import time

import numpy as np

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import shards  # noqa: E402

ROOT = os.path.abspath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", ".."))


def log(msg):
    print(f"== [{datetime.datetime.now(datetime.timezone.utc):%H:%M:%S}] {msg}", flush=True)


def run(cmd, **kw):
    """Runs a command; its failure stops the job."""
    r = subprocess.run(cmd, **kw)
    if r.returncode != 0:
        raise SystemExit(f"error: {' '.join(cmd)} failed with exit code {r.returncode}")
    return r


def git(*args, capture=True):
    return run(["git", "-C", ROOT, *args], capture_output=capture, text=True).stdout.strip()


def tool_version(committing):
    """The committed trees of the engine and the labeller: committed labels come from committed code only."""
    paths = ["src/Reversi.Teacher", "tools/Reversi.Teacher.Cli", "tools/Reversi.Teacher.Arena"]
    dirty = bool(git("status", "--porcelain", "--", *paths))
    if dirty and committing:
        raise SystemExit("error: the teacher or its tools have changes not committed; commit them first so "
                         "that the manifest names the code that made the labels")
    return {"dirty": dirty, "commit": git("rev-parse", "--short=12", "HEAD"),
            "teacher_tree": git("rev-parse", "--short=12", "HEAD:src/Reversi.Teacher"),
            "cli_tree": git("rev-parse", "--short=12", "HEAD:tools/Reversi.Teacher.Cli")}


def build(work):
    bin_dir = os.path.join(work, "bin")
    # One project at a time: two parallel builds of the shared engine race on its output.
    for project, out in (("tools/Reversi.Teacher.Cli/Reversi.Teacher.Cli.csproj", bin_dir),
                         ("tools/Reversi.Teacher.Arena/Reversi.Teacher.Arena.csproj", os.path.join(bin_dir, "arena"))):
        run(["dotnet", "build", "-c", "Release", os.path.join(ROOT, project), "-o", out, "-v", "quiet", "-nologo", "-m:1"])
    return ["dotnet", os.path.join(bin_dir, "reversi-teacher.dll")], ["dotnet", os.path.join(bin_dir, "arena", "reversi-arena.dll")]


def player(spec):
    """A player of sources.json; a net is named by its path in the repository."""
    if spec.startswith("sensei:"):
        return "sensei:" + os.path.join(ROOT, spec[len("sensei:"):])
    return spec


def sha256(path):
    with open(path, "rb") as f:
        return hashlib.sha256(f.read()).hexdigest()


def threads(work, default):
    path = os.path.join(work, "threads")
    if os.path.exists(path):
        with open(path) as f:
            return max(1, min(int(f.read().strip()), default))
    return default


def commit(paths, message, enabled):
    if not enabled:
        return
    # Another git command in the same worktree holds the index for a moment: try again a while.
    for attempt in range(20):
        add = subprocess.run(["git", "-C", ROOT, "add", "--", *paths], capture_output=True, text=True)
        if add.returncode == 0:
            c = subprocess.run(["git", "-C", ROOT, "commit", "-q", "-m", message, "--", *paths], capture_output=True, text=True)
            if c.returncode == 0:
                log(f"committed: {message}")
                return
            err = c.stderr
        else:
            err = add.stderr
        time.sleep(5)
    raise SystemExit(f"error: could not commit {' '.join(paths)}: {err}")


def main():
    ap = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    ap.add_argument("--data", default=os.path.join(ROOT, "data"), help="folder of sources.json, manifest.json and shards/")
    ap.add_argument("--work", default=os.path.join(ROOT, "tools", "training", "out", "labels"))
    ap.add_argument("--threads", type=int, default=max(1, (os.cpu_count() or 2) // 2), help="default: half the cores")
    ap.add_argument("--no-commit", action="store_true", help="write the shards and the manifest, commit nothing")
    ap.add_argument("--only", nargs="*", help="only these sources")
    args = ap.parse_args()
    args.threads = max(1, min(args.threads, 7, os.cpu_count() or 1))
    os.makedirs(args.work, exist_ok=True)
    with open(os.path.join(args.data, "sources.json")) as f:
        plan = json.load(f)
    label = plan["label"]
    manifest_path = os.path.join(args.data, "manifest.json")
    shard_dir = os.path.join(args.data, "shards")
    os.makedirs(shard_dir, exist_ok=True)
    version = tool_version(not args.no_commit)
    teacher, arena = build(args.work)
    cap = plan.get("max_megabytes", 140) * 1e6

    for src in plan["sources"]:
        name = src["name"]
        if args.only and name not in args.only:
            continue
        manifest = shards.load_manifest(manifest_path)
        if name in manifest["sources_done"]:
            continue
        play = os.path.join(args.work, f"play_{name}.bin")
        lop = src.get("lopsided")
        if lop:
            # Positions a few plies on from the lopsided ones of the data set so far (no game).
            games = (f"positions up to {lop['plies']} plies on from the lopsided ones of the data set's "
                     f"shards before it, at most {lop['limit']}, seed {src['seed']}")
            if not os.path.exists(play):
                log(f"source {name}: {games}")
                grown = os.path.join(args.work, "lopsided_from.bin")
                shards.manifest_records(manifest_path).tofile(grown)
                run([*teacher, "lopsided", "--in", grown, "--out", play + ".tmp", "--plies", str(lop["plies"]),
                     "--limit", str(lop["limit"]), "--seed", str(src["seed"])])
                os.replace(play + ".tmp", play)
                os.remove(grown)
            models = {}
        else:
            games = (f"{src['first']} against {src['second']}, {src['games']} games, seed {src['seed']}, "
                     f"options {' '.join(str(x) for x in src.get('options', [])) or 'none'}")
            if not os.path.exists(play):
                log(f"source {name}: {src['first']} against {src['second']}, {src['games']} games")
                run([*arena, "play", player(src["first"]), player(src["second"]), "--games", str(src["games"]),
                     "--seed", str(src["seed"]), "--workers", str(threads(args.work, args.threads)), "--out", play,
                     *[str(x) for x in src.get("options", [])]])
            models = {s: sha256(os.path.join(ROOT, s[len("sensei:"):]))[:16]
                      for s in (src["first"], src["second"]) if s.startswith("sensei:")}
        while True:
            manifest = shards.load_manifest(manifest_path)
            size = sum(s["bytes"] for s in manifest["shards"])
            if size >= cap:
                raise SystemExit(f"error: the data set holds {size / 1e6:.1f} MB, at its cap of {cap / 1e6:.0f} MB; "
                                 "drop what newer labels supersede before labelling more")
            k = sum(1 for s in manifest["shards"] if s["source"] == name)
            skip = os.path.join(args.work, "skip.bin")
            run([sys.executable, os.path.join(ROOT, "tools", "training", "shards.py"), "positions",
                 "--manifest", manifest_path, "--out", skip], capture_output=True)
            part = os.path.join(args.work, f"{name}-{k:03d}.part")
            n = threads(args.work, args.threads)
            log(f"shard {name}-{k:03d}: up to {plan['shard_positions']} positions, depth {label['depth']}, "
                f"exact from {label['exact']} empties, {n} threads")
            t0 = time.time()
            run([*teacher, "label", "--in", play, "--out", part, "--depth", str(label["depth"]),
                 "--exact", str(label["exact"]), "--margin", str(label.get("margin", 600)), "--workers", str(n),
                 "--seed", str(src["seed"] * 1000 + k), "--limit", str(plan["shard_positions"]), "--skip", skip])
            records = np.fromfile(part, dtype=shards.RECORD) if os.path.exists(part) else np.zeros(0, shards.RECORD)
            full = len(records) >= plan["shard_positions"]
            # The whole shard folder: a shard listed by a run stopped before its commit goes in too.
            paths = [manifest_path, shard_dir]
            if len(records):
                file = f"shards/{name}-{k:03d}.rvs.xz"
                count, nbytes, digest = shards.write_shard(records, os.path.join(args.data, file))
                manifest["shards"].append({
                    "file": file, "source": name, "positions": count, "bytes": nbytes, "sha256": digest,
                    "games": games,
                    "models": models, "teacher": label.get("teacher", "pattern"), "depth": label["depth"],
                    "exact_empties": label["exact"], "margin": label.get("margin", 600), "tool": version,
                    "made": f"{datetime.datetime.now(datetime.timezone.utc):%Y-%m-%d %H:%M} UTC",
                    "label_seconds": round(time.time() - t0)})
            if not full:
                manifest["sources_done"].append(name)
            shards.save_manifest(manifest, manifest_path)
            total = sum(s["positions"] for s in manifest["shards"])
            what = f"shard {name}-{k:03d}, {len(records)} positions" if len(records) else f"source {name} done"
            commit(paths, f"Data: {what} (depth {label['depth']}, exact from {label['exact']}; "
                          f"{total} positions in all)", not args.no_commit)
            if os.path.exists(part):
                os.remove(part)
            if not full:
                break
    log("every source is labelled")


if __name__ == "__main__":
    main()
