using System.Numerics;
using Reversi.Engine;

namespace Reversi;

/// <summary>
/// Leaves out the face a stone turns away from the camera while the rim hides it whole (the
/// stone lying within 15 degrees of facing the viewer): a third fewer meshes to draw for a
/// full board. Both faces are drawn while the stone turns.
/// </summary>
public sealed class StoneFaces : Behaviour
{
    private const float HiddenWithin = 0.966f; // cos 15 degrees

    public MeshRenderer? whiteFace;
    public MeshRenderer? blackFace;

    protected override void LateUpdate()
    {
        if (whiteFace is null || blackFace is null || Scene.MainCamera is not { } cam) return;
        var up = Vector3.TransformNormal(Vector3.UnitY, Transform.LocalToWorldMatrix);
        var toViewer = -Vector3.Transform(Vector3.UnitZ, cam.Transform.Rotation);
        float len = up.Length();
        float facing = len < 1e-9f ? 0 : Vector3.Dot(up, toViewer) / len;
        whiteFace.Enabled = facing > -HiddenWithin;
        blackFace.Enabled = facing < HiddenWithin;
    }
}
