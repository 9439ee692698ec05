using Engine;
using Engine.UI;
using Korvane;

/// <summary>
/// Builds the menus over the game scene and wires them: the title screen (at start-up in a window), the
/// level select, Settings, History, the pause card's Levels and Settings buttons, the play-history
/// recorder and the Display settings. Returns the navigator that owns the screens.
/// </summary>
internal static class GameMenus
{
    public sealed record Parts(MenuNavigator Navigator, SceneObject Title, TitleScreen.Buttons TitleButtons, LevelSelect Levels,
        SettingsScreen.Parts Settings, HistoryList History, PlayHistoryRecorder Recorder);

    public static Parts Build(Transform canvas, SceneObject game, StateGameController controller, MixerVolumeControl volume, bool openTitle)
    {
        var recorder = (PlayHistoryRecorder)game.AddComponent(new PlayHistoryRecorder { gameController = controller });
        game.AddComponent<DisplaySettings>();

        var menusObject = new SceneObject("Menus", game.Transform);
        var navigator = (MenuNavigator)menusObject.AddComponent(new MenuNavigator { gameController = controller, openTitleAtStart = openTitle });

        (RectTransform history, HistoryList historyList, Button historyBack) = HistoryScreen.Build(canvas, recorder, navigator);
        (RectTransform levels, LevelSelect select, Button levelsBack) = LevelSelectScreen.Build(canvas, controller, navigator, () => historyList.Attempts);
        SettingsScreen.Parts settings = SettingsScreen.Build(canvas, volume);
        (RectTransform title, TitleScreen.Buttons buttons) = TitleScreen.Build(canvas);
        navigator.titleScreen = title.SceneObject;

        foreach (RectTransform screen in new[] { title, levels, settings.Screen, history }) screen.SceneObject.SetActive(false);
        foreach (Button back in new[] { historyBack, levelsBack, settings.Back }) back.Clicked += navigator.Back;

        buttons.Play.Clicked += navigator.CloseAll;
        buttons.Levels.Clicked += () => navigator.Open(levels.SceneObject);
        buttons.Playground.Clicked += () => PlaygroundScene.Open(PlaygroundFileReader.DefaultPath);
        buttons.Editor.Clicked += () => EditorScene.Open((string?)null);
        buttons.Settings.Clicked += () => navigator.Open(settings.Screen.SceneObject);
        buttons.History.Clicked += () => navigator.Open(history.SceneObject);
        buttons.Quit.Clicked += Application.Quit;
        return new Parts(navigator, title.SceneObject, buttons, select, settings, historyList, recorder);
    }
}
