#!/usr/bin/python3
"""The committed data set: labelled positions packed into compact shards, listed in data/manifest.json.

A shard (`.rvs.xz`) is an xz stream of, in order: the magic b"RVS1", u32 count n, then columns of n
entries each: u64 player stones, u64 opponent stones (side to move first, bit 8x + y), u8 flags,
i8 final margin, u8 best square, i16 best score, then for every position the score of each legal
move in square order, stored as best score minus score (i16; the moves come from the stones, so
the 150-byte record is rebuilt whole). Columns compress far better than records: about 20 bytes a
position where the record takes 150.

    shards.py pack RECORDS.bin SHARD         (prints count, bytes, sha256)
    shards.py unpack SHARD... --out RECORDS.bin
    shards.py positions --manifest M --out PAIRS.bin   every position of the data set, 16 bytes each
    shards.py verify --manifest M            every shard's checksum and count
"""
import argparse
import hashlib
import json
import lzma
import os
import struct
import sys

import numpy as np

RECORD = np.dtype([
    ("p", "<u8"), ("o", "<u8"), ("scores", "<i2", (64,)), ("best_score", "<i2"),
    ("best", "u1"), ("flags", "u1"), ("result", "i1"), ("empties", "u1"),
])
assert RECORD.itemsize == 150
NO_SCORE = -32768
MAGIC = b"RVS1"
VALUE_ONLY, UNLABELLED = 4, 8

# Bitboards, square 8x + y: a shift along a column (y +- 1) must not wrap into the next one.
_NOT_Y0 = np.uint64(sum(1 << (8 * x + y) for x in range(8) for y in range(1, 8)))
_NOT_Y7 = np.uint64(sum(1 << (8 * x + y) for x in range(8) for y in range(7)))
DIRS = ((1, _NOT_Y0), (-1, _NOT_Y7), (8, None), (-8, None), (9, _NOT_Y0), (-9, _NOT_Y7), (7, _NOT_Y7), (-7, _NOT_Y0))


def shift(b, d, mask):
    b = b << np.uint64(d) if d > 0 else b >> np.uint64(-d)
    return b if mask is None else b & mask


def moves(p, o):
    """The legal moves of p against o (arrays of bitboards)."""
    empty, m = ~(p | o), np.zeros_like(p)
    for d, mask in DIRS:
        t = shift(p, d, mask) & o
        for _ in range(5):
            t |= shift(t, d, mask) & o
        m |= shift(t, d, mask) & empty
    return m


def bits(b):
    """uint64 [N] -> bool [N, 64], element 8x + y."""
    return np.unpackbits(b.astype("<u8").view(np.uint8).reshape(-1, 8), axis=1, bitorder="little").astype(bool)


def pack(records):
    """Shard bytes (before compression) for labelled records; refuses what it could not rebuild."""
    r = np.asarray(records, dtype=RECORD)
    if ((r["flags"] & (VALUE_ONLY | UNLABELLED)) != 0).any():
        raise ValueError("only labelled positions go into a shard (no value-only or unlabelled records)")
    legal = bits(moves(r["p"], r["o"]))
    has = r["scores"] != NO_SCORE
    if not (legal == has).all():
        bad = int(np.flatnonzero((legal != has).any(1))[0])
        raise ValueError(f"record {bad}: its scored squares are not the legal moves of its position")
    empties = 64 - bits(r["p"] | r["o"]).sum(1)
    if not (empties == r["empties"]).all():
        raise ValueError("a record's empties do not match its stones")
    delta = (r["best_score"].astype(np.int32)[:, None] - r["scores"].astype(np.int32))[has]
    if delta.min(initial=0) < -32768 or delta.max(initial=0) > 32767:
        raise ValueError("a score is too far from its best score to pack")
    parts = [MAGIC, struct.pack("<I", len(r)), r["p"].tobytes(), r["o"].tobytes(), r["flags"].tobytes(),
             r["result"].tobytes(), r["best"].tobytes(), r["best_score"].astype("<i2").tobytes(),
             delta.astype("<i2").tobytes()]
    return b"".join(parts)


def unpack(raw):
    """The 150-byte records of a shard's (decompressed) bytes."""
    if raw[:4] != MAGIC:
        raise ValueError("not a shard (bad magic)")
    (n,) = struct.unpack_from("<I", raw, 4)
    off = 8

    def take(dtype, count):
        nonlocal off
        a = np.frombuffer(raw, dtype=dtype, count=count, offset=off)
        off += a.nbytes
        return a

    r = np.zeros(n, dtype=RECORD)
    r["p"], r["o"] = take("<u8", n), take("<u8", n)
    r["flags"], r["result"], r["best"] = take("u1", n), take("i1", n), take("u1", n)
    r["best_score"] = take("<i2", n)
    legal = bits(moves(r["p"], r["o"]))
    delta = take("<i2", int(legal.sum()))
    if off != len(raw):
        raise ValueError(f"shard holds {len(raw) - off} bytes more than its {n} positions")
    scores = np.full((n, 64), NO_SCORE, dtype=np.int32)
    scores[legal] = np.repeat(r["best_score"].astype(np.int32), legal.sum(1)) - delta
    r["scores"] = scores.astype("<i2")
    r["empties"] = 64 - bits(r["p"] | r["o"]).sum(1)
    return r


def write_shard(records, path):
    """Writes a shard through a temporary name; returns (count, bytes, sha256)."""
    data = lzma.compress(pack(records), preset=9 | lzma.PRESET_EXTREME)
    if not (unpack(lzma.decompress(data)) == np.asarray(records, dtype=RECORD)).all():
        raise ValueError("the shard does not read back as the records it was made from")
    with open(path + ".tmp", "wb") as f:
        f.write(data)
    os.replace(path + ".tmp", path)
    return len(records), len(data), hashlib.sha256(data).hexdigest()


def read_shard(path, sha256=None, count=None):
    """A shard's records, checked against the manifest's checksum and count when given."""
    with open(path, "rb") as f:
        data = f.read()
    if sha256 is not None and hashlib.sha256(data).hexdigest() != sha256:
        raise ValueError(f"{path}: checksum does not match the manifest")
    r = unpack(lzma.decompress(data))
    if count is not None and len(r) != count:
        raise ValueError(f"{path}: {len(r)} positions, the manifest says {count}")
    return r


def load_manifest(path):
    if not os.path.exists(path):
        return {"format": 1, "shards": [], "sources_done": []}
    with open(path) as f:
        m = json.load(f)
    if m.get("format") != 1:
        raise ValueError(f"{path}: unknown manifest format {m.get('format')}")
    return m


def save_manifest(m, path):
    with open(path + ".tmp", "w") as f:
        json.dump(m, f, indent=1)
        f.write("\n")
    os.replace(path + ".tmp", path)


def manifest_records(manifest_path, select=None):
    """Every record of the manifest's shards (or of those whose source is in select), checked."""
    m = load_manifest(manifest_path)
    root = os.path.dirname(os.path.abspath(manifest_path))
    parts = [read_shard(os.path.join(root, s["file"]), s["sha256"], s["positions"])
             for s in m["shards"] if select is None or s["source"] in select]
    return np.concatenate(parts) if parts else np.zeros(0, dtype=RECORD)


def main():
    ap = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    sub = ap.add_subparsers(dest="cmd", required=True)
    a = sub.add_parser("pack")
    a.add_argument("records")
    a.add_argument("shard")
    a = sub.add_parser("unpack")
    a.add_argument("shards", nargs="+")
    a.add_argument("--out", required=True)
    a = sub.add_parser("positions")
    a.add_argument("--manifest", required=True)
    a.add_argument("--out", required=True)
    a = sub.add_parser("verify")
    a.add_argument("--manifest", required=True)
    args = ap.parse_args()
    if args.cmd == "pack":
        n, size, sha = write_shard(np.fromfile(args.records, dtype=RECORD), args.shard)
        print(f"{n} {size} {sha}")
    elif args.cmd == "unpack":
        np.concatenate([read_shard(s) for s in args.shards]).tofile(args.out)
    elif args.cmd == "positions":
        r = manifest_records(args.manifest)
        np.stack([r["p"], r["o"]], axis=1).astype("<u8").tofile(args.out + ".tmp")
        os.replace(args.out + ".tmp", args.out)
        print(f"{len(r)} positions")
    elif args.cmd == "verify":
        m = load_manifest(args.manifest)
        r = manifest_records(args.manifest)
        print(f"{len(m['shards'])} shards, {len(r)} positions, checksums and counts as the manifest says")


if __name__ == "__main__":
    sys.exit(main())
