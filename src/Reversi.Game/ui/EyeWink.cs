using Reversi.Engine;

namespace Reversi;

/// <summary>Blinks a figure by swapping its eye texture: open for a random while, closed for a fixed one.</summary>
public sealed class EyeWink : Behaviour, IFrameActivity
{
    public bool IsAnimating => false;

    // Resting between blinks: the next change of the eyes is the next wake.
    public double NextWake => Time.TimeAsDouble + Math.Max(0, remainingTime);

    public MeshRenderer? renderer;
    public float closeEyeTime;
    public float openEyeTime;
    public float openEyeTimeDelta = 2f;
    public Texture2D? closeEye;
    public Texture2D? openEye;
    public Material? material;
    public float remainingTime;

    public float CalculateOpenEyeTime() => openEyeTime + Random.Value * openEyeTimeDelta;

    protected override void Start()
    {
        material = renderer?.Material;
        remainingTime = CalculateOpenEyeTime();
        openEye = material?.MainTexture;
    }

    protected override void Update()
    {
        remainingTime -= Time.DeltaTime;
        if (remainingTime >= 0 || material is null) return;
        if (material.MainTexture == openEye)
        {
            material.MainTexture = closeEye;
            remainingTime = closeEyeTime;
        }
        else
        {
            material.MainTexture = openEye;
            remainingTime = CalculateOpenEyeTime();
        }
    }
}
