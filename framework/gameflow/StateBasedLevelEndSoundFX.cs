using Engine;
using Engine.Audio;

namespace Korvane.Template;

/// <summary>
/// Plays the win or the lose sound when a level ends. Placed on the game loop controller's object,
/// where it finds the controller on first use.
/// </summary>
public class StateBasedLevelEndSoundFX : Component
{
    private StateGameController? _gameController;

    public AudioSource? winSound;

    public AudioSource? loseSound;

    private StateGameController gameController
    {
        get
        {
            if (_gameController == null)
            {
                _gameController = GetComponent<StateGameController>();
            }

            return _gameController!;
        }
    }

    protected override void OnCreate()
    {
        gameController.StateChanged += OnStateChanged;
    }

    protected override void OnDestroy()
    {
        if (gameController.Exists())
        {
            gameController.StateChanged -= OnStateChanged;
        }
    }

    private void OnStateChanged()
    {
        if (gameController.CurrentState != StateGameController.State.GameEnded)
        {
            return;
        }

        if (gameController.CurrentSession!.LevelController.IsVictory())
        {
            winSound!.Play();
        }
        else
        {
            loseSound!.Play();
        }
    }
}
