#!/usr/bin/python3
"""A net that looks one ply ahead inside its own graph.

Every legal move is played on the board inside the graph (what it turns over along each row,
column and diagonal read from a table of the line's configurations), and each child is scored by
the teacher's pattern evaluation (`assets/teacher-weights.bin`: the same patterns, stages,
mobility and parity terms, gathered from its tables). The value is the best child's score for the
side to move, tanh(stones / 10), the scale the convolutional nets learn, or the convolutional net's
own value where a side has at most `--few` stones; the policy is the convolutional net's
log-probabilities on the legal squares, plus `--prior-weight` x the child's score in stones. The
contract (input, outputs and their meaning) is the one every Sensei net keeps.

    tools/training/lookahead.py --net data/runs/NAME/model.onnx --out model.onnx [--few N] [--prior-weight W]
"""
import argparse
import gzip
import os
import struct
import sys

import numpy as np
import torch
import torch.nn as nn
import torch.nn.functional as F

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from train import FoldedNet  # noqa: E402

ROOT = os.path.abspath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", ".."))
WEIGHTS = os.path.join(ROOT, "assets", "teacher-weights.bin")
# Square (x, y) is index 8x + y of the flattened grid.
STAGES, EMPTIES_PER_STAGE, BOUND, WIN_BONUS = 15, 4, 9000, 10000


def read_weights(path=WEIGHTS):
    """Families (square lists in index order) and per stage: the family tables and the three extras."""
    with gzip.open(path, "rb") as f:
        data = f.read()
    magic, version, stages, per_stage, families = struct.unpack_from("<Iiiii", data, 0)
    if magic != 0x57505452 or version != 1 or stages != STAGES or per_stage != EMPTIES_PER_STAGE:
        raise SystemExit(f"error: {path} is not a teacher weights file of this version")
    at = 20
    squares = []
    for _ in range(families):
        (k,) = struct.unpack_from("<i", data, at)
        at += 4
        squares.append(list(data[at:at + k]))
        at += k
    (extras,) = struct.unpack_from("<i", data, at)
    at += 4
    length = sum(3 ** len(s) for s in squares) + extras
    tables = np.frombuffer(data, dtype="<i2", count=stages * length, offset=at).reshape(stages, length)
    # Stage 0 as it is, every later stage as a (wrapping) difference from the one before.
    tables = np.cumsum(tables.astype(np.int64), axis=0)
    tables = ((tables + 32768) % 65536 - 32768).astype(np.float32)
    return squares, tables, extras


def transform(square, sym):
    x, y = square >> 3, square & 7
    if sym & 1:
        x, y = y, x
    if sym & 2:
        x = 7 - x
    if sym & 4:
        y = 7 - y
    return 8 * x + y


def instances(squares):
    """Each family's images under the eight symmetries, one per distinct set of squares (a table
    shares a weight between the mirror configurations of a symmetric pattern, so either image reads
    the same)."""
    out = []
    for family, base in enumerate(squares):
        seen = set()
        for sym in range(8):
            image = [transform(s, sym) for s in base]
            key = frozenset(image)
            if key not in seen:
                seen.add(key)
                out.append((family, image))
    return out


def lines():
    """The rows, columns and diagonals of three squares or more, each as eight squares (64 pads a
    short one: an empty square beyond the edge stops a line of stones as the edge does), and a last
    line of padding alone, for the diagonals of one or two squares."""
    out = [[8 * x + y for x in range(8)] for y in range(8)] + [[8 * x + y for y in range(8)] for x in range(8)]
    for k in range(-5, 6):
        out.append([8 * x + (x - k) for x in range(8) if 0 <= x - k < 8])
    for k in range(2, 13):
        out.append([8 * x + (k - x) for x in range(8) if 0 <= k - x < 8])
    out.append([])
    return [line + [64] * (8 - len(line)) for line in out]


def line_tables():
    """For every configuration of a line (digit j: 0 empty, 1 the mover's, 2 the opponent's; index
    sum 3^j x digit j) and every position on it: the positions a move there turns over along the line,
    and the positions that are legal moves along it."""
    flips = np.zeros((3 ** 8, 8, 8), dtype=np.float32)
    for c in range(3 ** 8):
        d = [(c // 3 ** j) % 3 for j in range(8)]
        for p in range(8):
            if d[p] != 0:
                continue
            for step in (1, -1):
                j, run = p + step, []
                while 0 <= j < 8 and d[j] == 2:
                    run.append(j)
                    j += step
                if run and 0 <= j < 8 and d[j] == 1:
                    flips[c, p, run] = 1.0
    legal = (flips.sum(2) > 0).astype(np.float32)
    # The opponent's legal squares along the same line: its configuration with the digits swapped.
    swapped = np.array([sum(((2 * ((c // 3 ** j) % 3)) % 3) * 3 ** j for j in range(8)) for c in range(3 ** 8)])
    return flips, np.concatenate([legal, legal[swapped]], axis=1)


class Lookahead(nn.Module):
    def __init__(self, net, prior_weight=0.0, few=0, weights=WEIGHTS):
        super().__init__()
        self.few = few
        self.net = net
        self.prior_weight = prior_weight
        squares, tables, extras = read_weights(weights)
        inst = instances(squares)
        sizes = [3 ** len(s) for s in squares]
        offsets = np.concatenate([[0], np.cumsum(sizes)])
        width = max(len(s) for s in squares)
        idx = np.full((len(inst), width), 64, dtype=np.int64)   # 64: an always-empty padding square
        pow3 = np.zeros((len(inst), width), dtype=np.float32)
        base = np.zeros(len(inst), dtype=np.float32)
        for i, (family, image) in enumerate(inst):
            idx[i, :len(image)] = image
            pow3[i, :len(image)] = 3.0 ** np.arange(len(image))
            base[i] = offsets[family]
        self.stage_length = tables.shape[1]
        self.extras_at = int(offsets[-1])
        self.register_buffer("base", torch.from_numpy(base))
        # Kept as the file keeps them (hundredths of a stone in 16 bits): half the size of floats.
        self.register_buffer("table", torch.from_numpy(tables.reshape(-1).astype(np.int16)))
        self.register_buffer("mobility_w", torch.from_numpy(tables[:, self.extras_at].copy()))
        self.register_buffer("odd", torch.from_numpy(tables[:, self.extras_at + 1].copy()))
        self.register_buffer("even", torch.from_numpy(tables[:, self.extras_at + 2].copy()))
        self.count = len(inst)
        line_sq = lines()
        flips, legal = line_tables()
        # The lines through each square (the padding line where a diagonal is too short) and where on them it lies.
        through = np.full((64, 4), len(line_sq) - 1, dtype=np.int64)
        at = np.zeros((64, 4), dtype=np.int64)
        onto = np.zeros((64, 32, 64), dtype=np.float32)   # move, (line, position) -> square
        for sq in range(64):
            k = 0
            for li, line in enumerate(line_sq[:-1]):
                if sq in line:
                    through[sq, k], at[sq, k] = li, line.index(sq)
                    for j, t in enumerate(line):
                        if t < 64:
                            onto[sq, 8 * k + j, t] = 1.0
                    k += 1
        # Where each square lies on its four lines, as rows of the line flags.
        # (Rows of the flags: 16 a line, the mover's eight then the opponent's; the last row is zero.)
        slots = np.full((2, 64, 4), 38 * 16, dtype=np.int64)
        for sq in range(64):
            k = 0
            for li, line in enumerate(line_sq[:-1]):
                if sq in line:
                    slots[0, sq, k] = 16 * li + line.index(sq)
                    slots[1, sq, k] = 16 * li + 8 + line.index(sq)
                    k += 1
        # A configuration's index is linear in the squares' digits: one product of a matrix of powers
        # of three with the boards gives every pattern's index, then every line's.
        weigh = np.zeros((self.count + 39, 64), dtype=np.float32)
        for i in range(self.count):
            for j, sq in enumerate(idx[i]):
                if sq < 64:
                    weigh[i, sq] = pow3[i, j]
        for li, line in enumerate(line_sq):
            for j, sq in enumerate(line):
                if sq < 64:
                    weigh[self.count + li, sq] = 3.0 ** j
        self.register_buffer("weigh", torch.from_numpy(weigh[:self.count + 38]))
        self.register_buffer("weigh_lines", torch.from_numpy(weigh[self.count:]))
        self.register_buffer("through", torch.from_numpy(through.reshape(-1)))
        self.register_buffer("at", torch.from_numpy(at.astype(np.float32)))
        # 0/1 tables are stored as bytes and widened in the graph (ONNX Runtime folds that at load).
        self.register_buffer("onto", torch.from_numpy(onto.astype(np.uint8)))
        self.register_buffer("slots", torch.from_numpy(slots.reshape(-1)))
        self.register_buffer("flip_table", torch.from_numpy(flips.reshape(-1, 8).astype(np.uint8)))
        self.register_buffer("legal_table", torch.from_numpy(legal.astype(np.uint8)))

    # Boards travel as [64 squares, N boards]: a gather along the first axis copies whole rows, which
    # ONNX Runtime does far faster than one element at a time.

    def mobility(self, index):
        """[38, N] line configurations of boards -> [2, N] the numbers of legal moves of the side to
        move and of its opponent."""
        n = index.shape[1]
        flags = torch.index_select(self.legal_table.float(), 0, index.reshape(-1).long()).reshape(38, n, 16)
        flags = torch.cat([flags.transpose(1, 2).reshape(38 * 16, n), torch.zeros(1, n)])
        # A square is a legal move when it is one along any of its lines.
        return torch.index_select(flags, 0, self.slots).reshape(2, 64, 4, n).amax(2).sum(1)

    def score(self, own, opp):
        """[64, N] stones -> [N] the pattern evaluation for the side to move, hundredths of a stone."""
        n = own.shape[1]
        configs = self.weigh @ (own + 2.0 * opp)                     # [46 patterns + 38 lines, N]
        empties = 64.0 - own.sum(0) - opp.sum(0)
        stage = torch.clamp(torch.floor((empties - 1.0) / EMPTIES_PER_STAGE), 0, STAGES - 1)
        index = configs[:self.count] + self.base.unsqueeze(1) + (stage * self.stage_length).unsqueeze(0)
        patterns = torch.index_select(self.table.float(), 0, index.reshape(-1).long()).reshape(self.count, n).sum(0)
        both = self.mobility(configs[self.count:])
        st = stage.long()
        odd = torch.remainder(empties, 2.0)
        s = patterns + torch.index_select(self.mobility_w, 0, st) * (both[0] - both[1]) \
            + odd * torch.index_select(self.odd, 0, st) + (1 - odd) * torch.index_select(self.even, 0, st)
        s = torch.clamp(s, -BOUND, BOUND)
        # A finished game scores its final margin (empty squares to the winner), beyond any midgame score.
        p, o = own.sum(0), opp.sum(0)
        margin = p - o + torch.sign(p - o) * empties
        final = torch.sign(margin) * WIN_BONUS + 100.0 * margin
        over = (both[0] + both[1] == 0).float()
        return over * final + (1 - over) * s

    def forward(self, x):
        logits, net_value = self.net(x)
        logp = F.log_softmax(logits, dim=1)
        board = x.reshape(8, 8)
        own, opp = F.relu(board), F.relu(-board)
        own, opp = own.reshape(64), opp.reshape(64)
        index = (self.weigh_lines @ (own + 2.0 * opp).reshape(64, 1)).reshape(39)   # line configurations
        # Each square's four lines: what a move there turns over along each, put back on the board.
        rows = torch.index_select(index, 0, self.through).reshape(64, 4) * 8.0 + self.at
        turned = torch.index_select(self.flip_table.float(), 0, rows.long().reshape(-1)).reshape(64, 1, 32)
        flips = torch.matmul(turned, self.onto.float()).reshape(64, 64)
        empty = 1.0 - own - opp
        legal = empty * (flips.sum(1) > 0).float()                 # [64]
        placed = torch.eye(64) * empty.reshape(64, 1)              # nothing placed on a taken square
        # [64 squares, 65 children]: the opponent moves next; the last child is a pass.
        child_own = torch.cat([opp.reshape(64, 1) - flips.t(), opp.reshape(64, 1)], dim=1)
        child_opp = torch.cat([own.reshape(64, 1) + flips.t() + placed.t(), own.reshape(64, 1)], dim=1)
        mine = -self.score(child_own, child_opp) / 100.0           # [65] stones for the side to move
        any_legal = (legal.sum() > 0).float()
        mask = torch.cat([legal, (1 - any_legal).reshape(1)])
        best = torch.max(mine * mask - 1e6 * (1 - mask))
        value = torch.tanh(best / 10.0).reshape(1, 1)
        if self.few:
            # Where a side is down to a few stones, the convolutional net's value: it learnt from the
            # games greedy and random players wipe out, which the patterns never saw.
            few = (torch.minimum(own.sum(), opp.sum()) <= self.few).float()
            value = few * torch.tanh(net_value) + (1 - few) * value
        look = torch.clamp(mine, -64.0, 64.0) * mask
        policy = F.log_softmax(logp + self.prior_weight * look - 1e4 * (1 - mask), dim=1)
        return policy, value


def export(net_path, out, prior_weight, few):
    net = FoldedNet.from_onnx(net_path).eval()
    model = Lookahead(net, prior_weight, few).eval()
    tmp = out + ".tmp"
    with torch.no_grad():
        torch.onnx.export(model, torch.zeros(1, 8, 8, 1), tmp, opset_version=17, do_constant_folding=False,
                          input_names=["input"], output_names=["policy", "value"])
    import hashlib
    import onnx
    m = onnx.load(tmp)
    onnx.checker.check_model(m)
    # What the graph computes, for the tests and for whoever reads the file later.
    with open(net_path, "rb") as f:
        base = hashlib.sha256(f.read()).hexdigest()
    for k, v in (("lookahead", "one ply, pattern evaluation"), ("lookahead_few", str(few)),
                 ("lookahead_prior_weight", str(prior_weight)), ("lookahead_base_sha256", base)):
        m.metadata_props.add(key=k, value=v)
    onnx.save(m, tmp)
    os.replace(tmp, out)
    print(f"wrote {out}: {os.path.basename(net_path)} with the one-ply look-ahead, prior weight {prior_weight}, "
          f"the net's value where a side has at most {few} stones")


def main():
    ap = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    ap.add_argument("--net", help="the convolutional net (ONNX) whose policy the graph keeps")
    ap.add_argument("--out")
    ap.add_argument("--prior-weight", type=float, default=0.0)
    ap.add_argument("--few", type=int, default=0,
                    help="where a side has at most this many stones, the value is the convolutional net's (0: never)")
    args = ap.parse_args()
    if not args.net or not args.out:
        ap.error("--net and --out are needed")
    export(args.net, args.out, args.prior_weight, args.few)


if __name__ == "__main__":
    main()
