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
    ap.add_argument("--policy-sharpness", type=float, default=1.0)
    ap.add_argument("--value-sharpness", type=float, default=1.0)
    args = ap.parse_args()
    state = torch.load(args.weights)
    # The shape is read from the weights themselves, so any trained size exports.
    channels = state["stem.weight"].shape[0]
    blocks = sum(1 for k in state if k.startswith("body.") and k.endswith(".c1.weight"))
    net = Net(channels, blocks)
    net.load_state_dict(state)
    net.eval()
    model = Exported(net, args.policy_sharpness, args.value_sharpness).eval()
    torch.onnx.export(model, torch.zeros(1, 8, 8, 1), args.out, opset_version=17,
                      input_names=["input"], output_names=["policy", "value"])
    onnx.checker.check_model(onnx.load(args.out))
    print(f"wrote {args.out} ({blocks} blocks x {channels} channels)")


if __name__ == "__main__":
    main()
