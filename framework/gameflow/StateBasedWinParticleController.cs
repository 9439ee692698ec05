using Engine;
using Engine.Rendering;

namespace Korvane.Template;

/// <summary>Plays the win particles when a level ends in a win; a loss and other states play nothing.</summary>
public class StateBasedWinParticleController : Component
{
    public ParticleEmitter? winParticle;

    public StateGameController? gameController;

    protected override void OnCreate()
    {
        gameController!.StateChanged += OnStateChanged;
    }

    private void OnStateChanged()
    {
        if (gameController!.CurrentState == StateGameController.State.GameEnded
            && gameController.CurrentSession!.LevelController.IsVictory())
        {
            winParticle!.Play();
        }
    }
}
