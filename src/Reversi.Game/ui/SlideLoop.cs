using Reversi.Engine;

namespace Reversi;

/// <summary>Goes back and forth between the menu and the game screen, resting a moment between slides.</summary>
public sealed class SlideLoop : Behaviour, IFrameActivity
{
    // It counts its rest frame by frame.
    public bool IsAnimating => true;

    public float rest = 0.05f;
    private float idle;

    protected override void Update()
    {
        var c = SingletonComponent<UIScreenController>.Instance(Scene);
        if (c is null || c.isAnimating) return;
        idle += Time.DeltaTime;
        if (idle < rest) return;
        idle = 0;
        bool toGame = c.CurrentScreenId != UIScreenController.GameScreenId;
        c.Show(toGame ? UIScreenController.GameScreenId : UIScreenController.MainScreenId, !toGame, DifficultyAI.Normal);
    }
}
