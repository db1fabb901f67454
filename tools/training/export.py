#!/usr/bin/python3
"""Exports trained weights (.pt from train.py) to ONNX, optionally with a sharper or flatter policy
and value (see train.Exported), for tuning the search's balance without retraining."""
import argparse

import onnx
import torch

from train import Exported, Net


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--weights", required=True)
    ap.add_argument("--out", required=True)
    ap.add_argument("--channels", type=int, default=32)
    ap.add_argument("--blocks", type=int, default=6)
    ap.add_argument("--policy-sharpness", type=float, default=1.0)
    ap.add_argument("--value-sharpness", type=float, default=1.0)
    args = ap.parse_args()
    net = Net(args.channels, args.blocks)
    net.load_state_dict(torch.load(args.weights))
    net.eval()
    model = Exported(net, args.policy_sharpness, args.value_sharpness).eval()
    torch.onnx.export(model, torch.zeros(1, 8, 8, 1), args.out, opset_version=17,
                      input_names=["input"], output_names=["policy", "value"])
    onnx.checker.check_model(onnx.load(args.out))
    print(f"wrote {args.out}")


if __name__ == "__main__":
    main()
