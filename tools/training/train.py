#!/usr/bin/python3
"""Trains the Sensei policy-and-value network on teacher-labelled positions and exports it to ONNX.

Input records come from `reversi-teacher gen-data` (150 bytes each, layout documented in
DataGenerator.cs). The network sees the canonical grid (+1 side to move, -1 opponent, 0 empty),
NHWC [N, 8, 8, 1] with element (n, x, y, 0) for square 8x + y, and returns
  policy: [N, 65] log-probabilities (index 8x + y, 64 = pass),
  value:  [N, 1]  in [-1, 1] for the side to move.
"""
import argparse
import hashlib
import json
import math
import os
import time

import numpy as np
import torch
import torch.nn as nn
import torch.nn.functional as F

from shards import DIRS as _DIRS, NO_SCORE, RECORD, moves as _moves, shift as _shift


def load(paths, samples=(), seed=1):
    """Every record of paths, and a random fraction of the files of each (fraction, files) in samples."""
    parts = [np.fromfile(p, dtype=RECORD) for p in paths]
    rng = np.random.default_rng(seed + 1000)
    for frac, files in samples:
        for p in files:
            d = np.fromfile(p, dtype=RECORD)
            parts.append(d[rng.random(len(d)) < frac])
    data = np.concatenate(parts)
    # Positions recorded from games but not labelled yet carry no target.
    data = data[(data["flags"] & 8) == 0]
    # The same position may come from two runs; keep its first labelling.
    _, first = np.unique(np.stack([data["p"], data["o"]], axis=1), axis=0, return_index=True)
    return data[np.sort(first)]


def bits_to_planes(bits):
    """uint64 [N] -> float32 [N, 64], element 8x + y."""
    b = bits.astype("<u8").view(np.uint8).reshape(-1, 8)
    return np.unpackbits(b, axis=1, bitorder="little").astype(np.float32)


def targets(data, temperature, value_scale, result_weight):
    """Inputs, policy targets, legal masks and value targets as float32 arrays."""
    grid = bits_to_planes(data["p"]) - bits_to_planes(data["o"])
    scores = data["scores"].astype(np.float32)
    legal = data["scores"] != NO_SCORE
    is_pass = (data["flags"] & 2) != 0
    mask = np.zeros((len(data), 65), dtype=bool)
    mask[:, :64] = legal
    mask[is_pass, 64] = True
    # Softmax over the teacher's move scores (hundredths of a stone).
    logits = np.where(legal, (scores - scores.max(axis=1, keepdims=True, initial=-1e9, where=legal)) / temperature, -np.inf)
    pol = np.zeros((len(data), 65), dtype=np.float32)
    with np.errstate(invalid="ignore"):
        e = np.exp(logits)
        e = np.where(legal, e, 0.0)
        s = e.sum(axis=1, keepdims=True)
        pol[:, :64] = np.where(s > 0, e / np.maximum(s, 1e-30), 0.0)
    pol[is_pass, 64] = 1.0
    # Value: the teacher's score, mixed with the game's final margin.
    search = np.tanh(data["best_score"].astype(np.float32) / (100.0 * value_scale))
    final = np.tanh(data["result"].astype(np.float32) / value_scale)
    value = (1 - result_weight) * search + result_weight * final
    # A pass position carries no teacher score: its value is the game result.
    value = np.where(is_pass, final, value).astype(np.float32)
    best = np.where(is_pass, 64, data["best"]).astype(np.int64)
    return grid, pol, mask, value, best


def thin_cap(grid, value, stones, cap):
    """Caps the value of the side with few stones: a margin the teacher finds on one to three stones
    is one a ten-simulation search rarely keeps against a greedy player, who wipes it out instead."""
    own, opp = (grid > 0).sum(1), (grid < 0).sum(1)
    fewer = np.minimum(own, opp)
    thin = (fewer <= stones) & (4 * fewer <= own + opp)
    value = value.copy()
    mine = thin & (own <= opp)
    theirs = thin & (own > opp)
    value[mine] = np.minimum(value[mine], cap)
    value[theirs] = np.maximum(value[theirs], -cap)
    print(f"thin cap: {int(mine.sum())} + {int(theirs.sum())} value targets within {cap} for the side with at most {stones} stones", flush=True)
    return value


def _flips(p, o, move):
    """The stones of o that p turns by playing the single-bit move (arrays of positions)."""
    out = np.zeros_like(p)
    for d, mask in _DIRS:
        x, line, open_ = _shift(move, d, mask), np.zeros_like(p), np.ones(p.shape, bool)
        for _ in range(7):
            out |= np.where(open_ & ((x & p) != 0), line, np.uint64(0))
            open_ &= (x & o) != 0
            if not open_.any():
                break
            line |= np.where(open_, x, np.uint64(0))
            x = _shift(x, d, mask)
    return out


def trap_moves(p, o):
    """Per position, the legal moves of the side to move (p) that the other side answers by taking
    every stone at once: greedy players never miss them."""
    legal, out = _moves(p, o), np.zeros_like(p)
    for s in range(64):
        bit = np.uint64(1 << s)
        idx = np.flatnonzero(legal & bit)
        if len(idx) == 0:
            continue
        f = _flips(p[idx], o[idx], np.full(len(idx), bit))
        mine, theirs = p[idx] | f | bit, o[idx] & ~f
        replies, wiped = _moves(theirs, mine), np.zeros(len(idx), bool)
        for r in range(64):
            j = np.flatnonzero(replies & np.uint64(1 << r))
            if len(j):
                wiped[j] |= _flips(theirs[j], mine[j], np.full(len(j), np.uint64(1 << r))) == mine[j]
        out[idx[wiped]] |= bit
    return out, legal


class Block(nn.Module):
    def __init__(self, ch):
        super().__init__()
        self.c1 = nn.Conv2d(ch, ch, 3, padding=1, bias=False)
        self.b1 = nn.BatchNorm2d(ch)
        self.c2 = nn.Conv2d(ch, ch, 3, padding=1, bias=False)
        self.b2 = nn.BatchNorm2d(ch)

    def forward(self, x):
        y = F.relu(self.b1(self.c1(x)))
        return F.relu(x + self.b2(self.c2(y)))


class Net(nn.Module):
    """Residual CNN: stem, `blocks` residual blocks of `ch` channels, policy and value heads."""

    def __init__(self, ch=32, blocks=5):
        super().__init__()
        self.ch, self.blocks = ch, blocks
        self.stem = nn.Conv2d(3, ch, 3, padding=1, bias=False)
        self.stem_bn = nn.BatchNorm2d(ch)
        self.body = nn.Sequential(*[Block(ch) for _ in range(blocks)])
        self.pol_conv = nn.Conv2d(ch, 1, 1)
        self.pol_bias = nn.Parameter(torch.zeros(64))
        self.pass_fc = nn.Linear(ch, 1)
        self.val_conv = nn.Conv2d(ch, 2, 1, bias=False)
        self.val_bn = nn.BatchNorm2d(2)
        self.val_fc1 = nn.Linear(128 + ch, 64)
        self.val_fc2 = nn.Linear(64, 1)

    def forward(self, x):
        # x: [N, 8, 8, 1] NHWC, H = x coordinate, W = y coordinate.
        x = x.permute(0, 3, 1, 2)
        own, opp = F.relu(x), F.relu(-x)
        h = torch.cat([own, opp, 1.0 - own - opp], dim=1)
        h = F.relu(self.stem_bn(self.stem(h)))
        h = self.body(h)
        pooled = h.mean(dim=(2, 3))
        squares = self.pol_conv(h).flatten(1) + self.pol_bias  # index 8x + y
        logits = torch.cat([squares, self.pass_fc(pooled)], dim=1)
        v = F.relu(self.val_bn(self.val_conv(h))).flatten(1)
        v = F.relu(self.val_fc1(torch.cat([v, pooled], dim=1)))
        return logits, self.val_fc2(v)  # the value before its tanh


class FoldedNet(nn.Module):
    """The same network with each batch norm folded into the convolution before it, as an ONNX
    export leaves it; `from_onnx` reads a shipped model back so that training can go on from it."""

    def __init__(self, ch=32, blocks=6):
        super().__init__()
        self.ch, self.blocks = ch, blocks
        self.stem = nn.Conv2d(3, ch, 3, padding=1)
        self.body = nn.ModuleList([nn.ModuleList([nn.Conv2d(ch, ch, 3, padding=1), nn.Conv2d(ch, ch, 3, padding=1)])
                                   for _ in range(blocks)])
        self.pol_conv = nn.Conv2d(ch, 1, 1)
        self.pol_bias = nn.Parameter(torch.zeros(64))
        self.pass_fc = nn.Linear(ch, 1)
        self.val_conv = nn.Conv2d(ch, 2, 1)
        self.val_fc1 = nn.Linear(128 + ch, 64)
        self.val_fc2 = nn.Linear(64, 1)

    def forward(self, x):
        x = x.permute(0, 3, 1, 2)
        own, opp = F.relu(x), F.relu(-x)
        h = F.relu(self.stem(torch.cat([own, opp, 1.0 - own - opp], dim=1)))
        for c1, c2 in self.body:
            h = F.relu(h + c2(F.relu(c1(h))))
        pooled = h.mean(dim=(2, 3))
        squares = self.pol_conv(h).flatten(1) + self.pol_bias
        logits = torch.cat([squares, self.pass_fc(pooled)], dim=1)
        v = F.relu(self.val_conv(h)).flatten(1)
        v = F.relu(self.val_fc1(torch.cat([v, pooled], dim=1)))
        return logits, self.val_fc2(v)

    @staticmethod
    def from_onnx(path):
        import onnx
        from onnx import numpy_helper
        m = onnx.load(path)
        w = {i.name: torch.from_numpy(numpy_helper.to_array(i).copy()) for i in m.graph.initializer}
        convs = [n for n in m.graph.node if n.op_type == "Conv"]
        ch, blocks = w[convs[0].input[1]].shape[0], (len(convs) - 3) // 2
        net = FoldedNet(ch, blocks)
        # Convolutions in graph order: stem, two per block, then the policy and value heads.
        layers = [net.stem] + [c for pair in net.body for c in pair] + [net.pol_conv, net.val_conv]
        with torch.no_grad():
            for layer, node in zip(layers, convs):
                layer.weight.copy_(w[node.input[1]])
                layer.bias.copy_(w[node.input[2]])
            for name in ("pol_bias", "pass_fc.weight", "pass_fc.bias", "val_fc1.weight", "val_fc1.bias",
                         "val_fc2.weight", "val_fc2.bias"):
                net.get_parameter(name).copy_(w["net." + name])
        return net


class Exported(nn.Module):
    """What ships: log-probabilities first, then the value.

    `policy_sharpness` multiplies the policy logits and `value_sharpness` the value before its tanh;
    both tune how the ten-simulation search weighs priors against values (1 = as trained)."""

    def __init__(self, net, policy_sharpness=1.0, value_sharpness=1.0):
        super().__init__()
        self.net = net
        self.policy_sharpness = policy_sharpness
        self.value_sharpness = value_sharpness

    def forward(self, x):
        logits, value = self.net(x)
        return (F.log_softmax(logits * self.policy_sharpness, dim=1),
                torch.tanh(value * self.value_sharpness))


def symmetry(x, pol, mask, k):
    """Applies board symmetry k to inputs [N,8,8], policies and masks [N,65] (pass untouched)."""
    def t(a):
        if k & 1:
            a = a.transpose(1, 2)
        if k & 2:
            a = a.flip(1)
        if k & 4:
            a = a.flip(2)
        return a
    n = x.shape[0]
    xs = t(x)
    ps = torch.cat([t(pol[:, :64].reshape(n, 8, 8)).reshape(n, 64), pol[:, 64:]], dim=1)
    ms = torch.cat([t(mask[:, :64].reshape(n, 8, 8)).reshape(n, 64), mask[:, 64:]], dim=1)
    return xs, ps, ms


def evaluate(net, x, pol, mask, value, best, exact):
    net.eval()
    correct = 0
    err = 0.0
    se = 0.0
    ce = 0.0
    with torch.no_grad():
        for i in range(0, len(x), 4096):
            logits, v = net(x[i:i + 4096].unsqueeze(-1))
            v = torch.tanh(v)
            m = mask[i:i + 4096]
            masked = logits.masked_fill(~m, -1e9)
            correct += (masked.argmax(1) == best[i:i + 4096]).sum().item()
            ce += -(pol[i:i + 4096] * F.log_softmax(masked, 1)).sum().item()
            d = v.squeeze(1) - value[i:i + 4096]
            err += d.abs().sum().item()
            se += (d * d).sum().item()
    net.train()
    n = len(x)
    return {"top1": correct / n, "policy_ce": ce / n, "value_mae": err / n, "value_rmse": math.sqrt(se / n)}


def save(net, out, policy_sharpness, value_sharpness):
    """Writes the weights (.pt beside `out`) and the ONNX export, each through a temporary file so that
    a stop mid-write leaves the previous checkpoint whole."""
    import onnx
    was_training = net.training
    net.eval()
    os.makedirs(os.path.dirname(os.path.abspath(out)), exist_ok=True)
    pt = os.path.splitext(out)[0] + ".pt"
    torch.save(net.state_dict(), pt + ".tmp")
    os.replace(pt + ".tmp", pt)
    tmp = out + ".tmp"
    torch.onnx.export(Exported(net, policy_sharpness, value_sharpness).eval(), torch.zeros(1, 8, 8, 1), tmp,
                      opset_version=17, input_names=["input"], output_names=["policy", "value"])
    onnx.checker.check_model(onnx.load(tmp))
    os.replace(tmp, out)
    net.train(was_training)


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--data", nargs="*", default=[])
    ap.add_argument("--sample", nargs="+", action="append", metavar=("FRACTION", "FILE"),
                    help="also train on a random FRACTION (0-1] of these files' records; may be given again")
    ap.add_argument("--out", required=True, help="ONNX file to write")
    ap.add_argument("--metrics", help="JSON file for the figures of MODEL.md")
    ap.add_argument("--channels", type=int, default=32)
    ap.add_argument("--blocks", type=int, default=5)
    ap.add_argument("--epochs", type=float, default=6)
    ap.add_argument("--batch", type=int, default=512)
    ap.add_argument("--lr", type=float, default=2e-3)
    ap.add_argument("--temperature", type=float, default=50.0, help="policy softmax, hundredths of a stone")
    ap.add_argument("--value-scale", type=float, default=10.0, help="stones per tanh unit")
    ap.add_argument("--result-weight", type=float, default=0.3)
    ap.add_argument("--holdout", type=float, default=0.03)
    ap.add_argument("--threads", type=int, default=7)
    ap.add_argument("--seed", type=int, default=1)
    ap.add_argument("--init", help="start from these weights (a .pt file)")
    ap.add_argument("--init-onnx", help="go on training a shipped model (its batch norms folded into the convolutions)")
    ap.add_argument("--policy-sharpness", type=float, default=1.0, help="export: policy logits x this")
    ap.add_argument("--value-sharpness", type=float, default=1.0, help="export: value pre-tanh x this")
    ap.add_argument("--checkpoint-every", type=int, default=2000,
                    help="save the weights and an ONNX export every this many steps (an early stop still yields a model)")
    ap.add_argument("--wipeout-repeat", type=int, default=1,
                    help="times each value record of a position lost to a wipe-out is trained on per epoch")
    ap.add_argument("--trap-repeat", type=int, default=1,
                    help="times each labelled position with a move the other side answers with a wipe-out (and a move it does not) is trained on per epoch")
    ap.add_argument("--full-weight", type=float, default=0.3,
                    help="weight of the cross-entropy over all 65 entries (keeps mass on legal squares)")
    ap.add_argument("--thin-cap", type=float, nargs=2, metavar=("STONES", "VALUE"),
                    help="where a side has at most STONES stones and a quarter of them, its value target is at most VALUE")
    ap.add_argument("--stop-at", type=int, default=0,
                    help="stop after this step with a checkpoint; the same command then goes on from it")
    ap.add_argument("--pause-minutes", type=float, default=0,
                    help="stop with a checkpoint at an epoch's end or after this many minutes, whichever comes first "
                         "(so that a caller can keep the checkpoint); the same command then goes on from it")
    args = ap.parse_args()
    samples = []
    for group in args.sample or []:
        try:
            frac = float(group[0])
        except ValueError:
            frac = -1.0
        if not 0 < frac <= 1 or len(group) < 2:
            ap.error(f"--sample takes a fraction in (0, 1] and at least one file, not {' '.join(group)}")
        samples.append((frac, group[1:]))
    if not args.data and not samples:
        ap.error("give the records to train on with --data or --sample")

    torch.set_num_threads(min(args.threads, 7))
    torch.manual_seed(args.seed)
    rng = np.random.default_rng(args.seed)
    t0 = time.time()
    data = load(args.data, samples, args.seed)
    digest = hashlib.sha256(data.tobytes()).hexdigest()[:16]
    grid, pol, mask, value, best = targets(data, args.temperature, args.value_scale, args.result_weight)
    if args.thin_cap:
        value = thin_cap(grid, value, int(args.thin_cap[0]), args.thin_cap[1])
    exact = (data["flags"] & 1) != 0
    # Held-out positions come from the labelled games only; value-only child records all train.
    value_only = (data["flags"] & 4) != 0
    games_idx = rng.permutation(np.flatnonzero(~value_only))
    n_hold = max(1, int(len(games_idx) * args.holdout))
    hold = games_idx[:n_hold]
    train = np.concatenate([games_idx[n_hold:], np.flatnonzero(value_only)])
    # Positions that lose to a wipe-out are rare but decide games against greedy players.
    wiped = value_only[train] & (np.abs(data["best_score"][train]) == 6400)
    # So are the positions with a move into one: their policy labels say so, but the net, trained
    # on them once, still gives such moves a fifth of its prior.
    trapped = np.zeros(len(train), bool)
    if args.trap_repeat > 1:
        lab = np.flatnonzero(~value_only[train])
        traps, legal = trap_moves(data["p"][train[lab]], data["o"][train[lab]])
        trapped[lab[(traps != 0) & ((legal & ~traps) != 0)]] = True
    train = np.concatenate([train] + [train[wiped]] * (args.wipeout_repeat - 1) + [train[trapped]] * (args.trap_repeat - 1))
    train = rng.permutation(train)
    to_t = lambda a, idx: torch.from_numpy(np.ascontiguousarray(a[idx]))
    X, P, M, V = (to_t(grid, train).reshape(-1, 8, 8), to_t(pol, train), to_t(mask, train), to_t(value, train))
    hX, hP, hM, hV, hB = (to_t(grid, hold).reshape(-1, 8, 8), to_t(pol, hold), to_t(mask, hold),
                          to_t(value, hold), to_t(best, hold))
    print(f"positions {len(data)} ({value_only.sum()} value only; train {len(train)}, held out {n_hold}), "
          f"exact {exact.mean():.1%}, wipe-out records {wiped.sum()} x {max(1, args.wipeout_repeat)}, "
          f"trap positions {trapped.sum()} x {max(1, args.trap_repeat)}, "
          f"loaded in {time.time() - t0:.0f} s", flush=True)

    net = FoldedNet.from_onnx(args.init_onnx) if args.init_onnx else Net(args.channels, args.blocks)
    if args.init_onnx:
        args.channels, args.blocks = net.ch, net.blocks
        print(f"going on from {args.init_onnx}")
    elif args.init and os.path.exists(args.init):
        net.load_state_dict(torch.load(args.init))
        print(f"initialised from {args.init}")
    params = sum(p.numel() for p in net.parameters())
    steps_per_epoch = len(train) // args.batch
    total_steps = max(1, int(steps_per_epoch * args.epochs))
    opt = torch.optim.AdamW(net.parameters(), lr=args.lr, weight_decay=1e-4)
    sched = torch.optim.lr_scheduler.OneCycleLR(opt, max_lr=args.lr, total_steps=total_steps, pct_start=0.05)
    print(f"network {args.blocks} blocks x {args.channels} channels, {params} parameters; {total_steps} steps", flush=True)

    # A long run is stopped by the end of a work session: each checkpoint also keeps what the
    # run needs to go on (optimiser, schedule, where it is in which epoch, the random states), and the
    # same command, run again, goes on from the last one.
    state_path = os.path.splitext(args.out)[0] + ".state"
    # The run's identity holds on any machine: file names rather than paths, and a digest of the
    # records themselves, so a state carried to a new machine goes on over the same data only.
    named = lambda v: os.path.basename(v) if isinstance(v, str) else v
    run_key = {k: (named(v) if k in ("out", "init", "init_onnx") else v) for k, v in vars(args).items()
               if k not in ("threads", "checkpoint_every", "stop_at", "metrics", "pause_minutes", "data", "sample")}
    run_key["data"] = [os.path.basename(p) for p in args.data]
    run_key["sample"] = [(frac, [os.path.basename(p) for p in files]) for frac, files in samples]
    run_key["records"] = digest
    step, epoch, start, minutes_before = 0, 0, 0, 0.0
    if os.path.exists(state_path):
        st = torch.load(state_path, weights_only=False)
        if st.get("key") == run_key:
            net.load_state_dict(st["net"])
            opt.load_state_dict(st["opt"])
            sched.load_state_dict(st["sched"])
            step, epoch, start, minutes_before = st["step"], st["epoch"], st["next"], st["minutes"]
            torch.set_rng_state(st["torch_rng"])
            rng.bit_generator.state = st["np_rng"]
            print(f"going on from step {step} ({state_path})", flush=True)
        else:
            print(f"{state_path} belongs to another run: starting afresh", flush=True)

    def checkpoint(next_i, next_epoch):
        save(net, args.out, args.policy_sharpness, args.value_sharpness)
        torch.save({"key": run_key, "net": net.state_dict(), "opt": opt.state_dict(), "sched": sched.state_dict(),
                    "step": step, "epoch": next_epoch, "next": next_i, "torch_rng": torch.get_rng_state(),
                    "np_rng": rng.bit_generator.state, "minutes": minutes_before + (time.time() - t1) / 60},
                   state_path + ".tmp")
        os.replace(state_path + ".tmp", state_path)

    def epoch_order(e):
        # Made again from the seed and the epoch, so the state need not hold it (millions of indices).
        return torch.randperm(len(train), generator=torch.Generator().manual_seed(args.seed * 100003 + e))

    t1 = time.time()
    first_step = step
    while step < total_steps:
        order = epoch_order(epoch)
        for i in range(start, len(order) - args.batch + 1, args.batch):
            if step >= total_steps:
                break
            idx = order[i:i + args.batch]
            x, p, m = symmetry(X[idx], P[idx], M[idx], int(rng.integers(8)))
            logits, v = net(x.unsqueeze(-1))
            # Cross-entropy over the legal moves, plus a lighter term over all 65 entries so that
            # the exported distribution keeps its mass on legal squares.
            masked = logits.masked_fill(~m, -1e9)
            rows = max(1.0, m.any(1).sum().item())  # value-only rows have no policy target
            loss_p = -(p * F.log_softmax(masked, 1)).sum() / rows
            loss_full = -(p * F.log_softmax(logits, 1)).sum() / rows
            loss_v = F.mse_loss(torch.tanh(v).squeeze(1), V[idx])
            loss = loss_p + args.full_weight * loss_full + loss_v
            opt.zero_grad()
            loss.backward()
            opt.step()
            sched.step()
            step += 1
            if step % 500 == 0 or step == total_steps:
                el = time.time() - t1
                done = step - first_step
                print(f"step {step}/{total_steps}  policy {loss_p.item():.3f}  value {loss_v.item():.4f}  "
                      f"{done * args.batch / el:.0f} samples/s  {el / 60:.1f} min  "
                      f"{el / done * (total_steps - step) / 60:.1f} min left", flush=True)
            if step % 5000 == 0:
                print("  held out:", evaluate(net, hX, hP, hM, hV, hB, exact), flush=True)
            if step < total_steps and (step == args.stop_at or (
                    args.pause_minutes and time.time() - t1 >= args.pause_minutes * 60)):
                checkpoint(i + args.batch, epoch)
                print(f"stopped at step {step}: run the same command to go on", flush=True)
                return
            if args.checkpoint_every > 0 and step % args.checkpoint_every == 0 and step < total_steps:
                checkpoint(i + args.batch, epoch)
                print(f"  checkpoint at step {step}", flush=True)
        epoch, start = epoch + 1, 0
        if args.pause_minutes and step < total_steps:
            # An epoch's end is a pause too: its checkpoint is kept before the next one starts.
            checkpoint(0, epoch)
            print(f"stopped at step {step}, the end of epoch {epoch}: run the same command to go on", flush=True)
            return
    train_minutes = minutes_before + (time.time() - t1) / 60  # the whole run's, across stops

    metrics = evaluate(net, hX, hP, hM, hV, hB, exact)
    print("held out:", metrics, flush=True)
    save(net, args.out, args.policy_sharpness, args.value_sharpness)
    if os.path.exists(state_path):
        os.remove(state_path)
    size = os.path.getsize(args.out)
    print(f"wrote {args.out} ({size / 1024:.0f} KiB)")

    if args.metrics:
        metrics.update({
            "positions": int(len(data)), "train_positions": int(len(train)), "held_out": int(n_hold),
            "exact_fraction": float(exact[~value_only].mean()), "value_only": int(value_only.sum()), "channels": args.channels, "blocks": args.blocks,
            "parameters": int(params), "epochs": args.epochs, "batch": args.batch, "steps": total_steps,
            "train_minutes": train_minutes, "threads": min(args.threads, 7), "temperature": args.temperature,
            "value_scale": args.value_scale, "result_weight": args.result_weight,
            "onnx_bytes": size, "policy_sharpness": args.policy_sharpness,
            "value_sharpness": args.value_sharpness, "data_files": [os.path.basename(p) for p in args.data] + [
                f"{os.path.basename(p)} ({frac * 100:g} %)" for frac, files in samples for p in files],
        })
        with open(args.metrics, "w") as f:
            json.dump(metrics, f, indent=2)


if __name__ == "__main__":
    main()
