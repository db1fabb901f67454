using Reversi.Engine;

namespace Reversi;

/// <summary>Jumps to a screen, without a slide, in the first frame.</summary>
public sealed class OpenScreenOnStart : Behaviour
{
    public string id = "";

    protected override void Update()
    {
        SingletonComponent<UIScreenController>.Instance(Scene)?.Show(id, false, DifficultyAI.NotSet, false);
        Enabled = false;
    }
}
