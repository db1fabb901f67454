using Reversi.Engine;

namespace Reversi;

/// <summary>Shows the opponent's figure as Gorvanel while the opponent plays at his levels (Sensei, Master), else as a robot.</summary>
public sealed class OpponentLook : Behaviour
{
    public ChessAI? opponent;
    public GameObject? robot;
    public GameObject? teacher;

    protected override void LateUpdate()
    {
        bool sensei = opponent is { difficulty: DifficultyAI.Sensei or DifficultyAI.Master };
        if (teacher is not null && teacher.ActiveSelf != sensei) teacher.SetActive(sensei);
        if (robot is not null && robot.ActiveSelf == sensei) robot.SetActive(!sensei);
    }
}
