namespace Korvane;

/// <summary>The level being played: the asset it came from and its controller in the scene.</summary>
public class GameSession
{
    private readonly LevelController levelController;
    private readonly LevelAsset levelAsset;

    public GameSession(LevelAsset levelAsset, LevelController levelController)
    {
        this.levelAsset = levelAsset;
        this.levelController = levelController;
    }

    public LevelController LevelController => levelController;

    public LevelAsset LevelAsset => levelAsset;
}
