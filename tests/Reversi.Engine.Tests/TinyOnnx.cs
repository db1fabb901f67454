using System.Text;

namespace Reversi.Engine.Tests;

/// <summary>
/// Writes a tiny policy-and-value network in ONNX form, so the runtime path is tested without
/// shipping a file: input [1,8,8,1] flattened, policy = log-softmax(x·W + b) [1,65], value = tanh(x·v) [1,1].
/// </summary>
public static class TinyOnnx
{
    public static string Write(string path, float[] w, float[] b, float[] v, string policyName = "policy", string valueName = "value")
    {
        var graph = new Proto();
        graph.Msg(1, Node("Reshape", ["x", "shape"], ["flat"]));
        graph.Msg(1, Node("MatMul", ["flat", "W"], ["mm"]));
        graph.Msg(1, Node("Add", ["mm", "b"], ["logits"]));
        graph.Msg(1, Node("LogSoftmax", ["logits"], [policyName], ("axis", 1)));
        graph.Msg(1, Node("MatMul", ["flat", "V"], ["vraw"]));
        graph.Msg(1, Node("Tanh", ["vraw"], [valueName]));
        graph.Str(2, "tiny");
        graph.Msg(5, Int64Tensor("shape", [1, 64]));
        graph.Msg(5, FloatTensor("W", [64, 65], w));
        graph.Msg(5, FloatTensor("b", [65], b));
        graph.Msg(5, FloatTensor("V", [64, 1], v));
        graph.Msg(11, ValueInfo("x", [1, 8, 8, 1]));
        graph.Msg(12, ValueInfo(policyName, [1, 65]));
        graph.Msg(12, ValueInfo(valueName, [1, 1]));

        var opset = new Proto();
        opset.Str(1, "");
        opset.Int(2, 17);
        var model = new Proto();
        model.Int(1, 8);
        model.Str(2, "tests");
        model.Msg(7, graph);
        model.Msg(8, opset);
        File.WriteAllBytes(path, model.ToArray());
        return path;
    }

    private static Proto Node(string op, string[] inputs, string[] outputs, (string Name, long Value)? attr = null)
    {
        var n = new Proto();
        foreach (var i in inputs) n.Str(1, i);
        foreach (var o in outputs) n.Str(2, o);
        n.Str(4, op);
        if (attr is { } a)
        {
            var at = new Proto();
            at.Str(1, a.Name);
            at.Int(3, a.Value);
            at.Int(20, 2);
            n.Msg(5, at);
        }
        return n;
    }

    private static Proto FloatTensor(string name, long[] dims, float[] data)
    {
        var t = new Proto();
        foreach (var d in dims) t.Int(1, d);
        t.Int(2, 1);
        t.Str(8, name);
        var raw = new byte[data.Length * 4];
        Buffer.BlockCopy(data, 0, raw, 0, raw.Length);
        t.Bytes(9, raw);
        return t;
    }

    private static Proto Int64Tensor(string name, long[] data)
    {
        var t = new Proto();
        t.Int(1, data.Length);
        t.Int(2, 7);
        t.Str(8, name);
        var raw = new byte[data.Length * 8];
        Buffer.BlockCopy(data, 0, raw, 0, raw.Length);
        t.Bytes(9, raw);
        return t;
    }

    private static Proto ValueInfo(string name, long[] dims)
    {
        var shape = new Proto();
        foreach (var d in dims)
        {
            var dim = new Proto();
            dim.Int(1, d);
            shape.Msg(1, dim);
        }
        var tensor = new Proto();
        tensor.Int(1, 1);
        tensor.Msg(2, shape);
        var type = new Proto();
        type.Msg(1, tensor);
        var vi = new Proto();
        vi.Str(1, name);
        vi.Msg(2, type);
        return vi;
    }

    /// <summary>Just enough of the protobuf wire format: varints and length-delimited fields.</summary>
    private sealed class Proto
    {
        private readonly MemoryStream s = new();

        public byte[] ToArray() => s.ToArray();

        public void Int(int field, long value)
        {
            Varint((ulong)(field << 3));
            Varint((ulong)value);
        }

        public void Str(int field, string value) => Bytes(field, Encoding.UTF8.GetBytes(value));

        public void Msg(int field, Proto value) => Bytes(field, value.ToArray());

        public void Bytes(int field, byte[] value)
        {
            Varint((ulong)((field << 3) | 2));
            Varint((ulong)value.Length);
            s.Write(value);
        }

        private void Varint(ulong v)
        {
            while (v >= 0x80)
            {
                s.WriteByte((byte)(v | 0x80));
                v >>= 7;
            }
            s.WriteByte((byte)v);
        }
    }
}
