/*
 * Builds the level select's objects and registers one card per level with the LevelSelect
 * component that runs them. Build creates the carousel and Play button first, then adds catalogue
 * cards followed by the player's own; BuildCard composes each card and Centred places its texts.
 * The order matters, because LevelSelect uses a card's position in its list as the catalogue index
 * when it works out won, next or locked. State texts and lock veils get their real values only
 * when LevelSelect is enabled.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Korvane;

/// <summary>
/// Builds the level select: a carousel of level cards between the title and a Play button, the catalogue's
/// levels first, then the player's own under "My levels".
/// </summary>
internal static class LevelSelectScreen
{
    /// <summary>
    /// Serves both as the carousel's spacing and as the width a card is built with, so changing it
    /// alters both.
    /// </summary>
    public const float Spacing = 420f;
    public const float CentreGrowth = 170f;

    public static (RectTransform Screen, LevelSelect Select, Button Back) Build(Transform canvas, StateGameController controller,
        MenuNavigator navigator, Func<IReadOnlyList<PlayAttempt>> history)
    {
        RectTransform screen = MenuStyle.Screen("Levels Screen", canvas, "Levels");
        Button back = MenuStyle.BackButton(screen.Transform);

        RectTransform view = UIBuilder.Element("Carousel", screen.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(1080f, 1000f));
        // A clear hit area over the whole strip, so a drag between cards still moves the carousel.
        UIBuilder.Fill(view, Color.White.WithAlpha(0f));
        // autoInit is off because no cards exist yet; LevelSelect passes them to Init when it is
        // enabled with cards and the carousel's list is still empty.
        var carousel = (CentralSnapScrollView)view.SceneObject.AddComponent(new CentralSnapScrollView { spacing = Spacing, zeroSpacing = CentreGrowth, autoInit = false });
        Button play = UIBuilder.Button("Play", screen.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 230f), new Vector2(560f, 140f), MenuStyle.Green, "Play");

        var select = (LevelSelect)screen.SceneObject.AddComponent(new LevelSelect
        {
            gameController = controller, navigator = navigator, carousel = carousel, playButton = play, history = history,
        });
        // Without a level storage the catalogue part is empty and the player's own levels start at
        // index 0.
        List<LevelAsset> levels = controller.LevelStorage?.levelAssets ?? new List<LevelAsset>();
        for (int i = 0; i < levels.Count; i++) select.AddCard(BuildCard(view.Transform, levels[i], i));
        // Load problems are only logged, and the levels that did load still get their cards.
        LevelStorage mine = PlayerLevels.Load(out List<string> errors);
        foreach (string error in errors) Log.Warning(error);
        int own = 0;
        foreach (LevelAsset asset in mine.levelAssets)
        {
            // Arguments are evaluated left to right, so the index uses the old count and the label
            // the new one: after 12 catalogue levels the first own level gets index 12 and "My
            // levels · 1". The PlayerLevelAsset wrapper is what makes LevelSelect treat the card
            // as never locked.
            if (asset is LevelFileAsset file) select.AddCard(BuildCard(view.Transform, new PlayerLevelAsset(file.File), levels.Count + own, ++own));
        }
        return (screen, select, back);
    }

    /// <summary>A level's card; <paramref name="own"/> numbers the player's own levels from 1 (0: a catalogue level).</summary>
    private static LevelSelect.Card BuildCard(Transform view, LevelAsset level, int index, int own = 0)
    {
        RectTransform card = UIBuilder.Element("Card " + (index + 1), view, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(Spacing, 900f));
        // The face follows the card's width, so the centred card reads larger.
        RectTransform face = UIBuilder.Stretched("Face", card.Transform);
        // Replaces the stretched placement: the width stays 40 less than the card's (420 gives
        // 380), while the height is fixed at 880.
        face.Place(new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-40f, 880f));
        UIBuilder.Fill(face, MenuStyle.Card, 44f);
        Button button = card.SceneObject.AddComponent<Button>();
        // The Image comes from the Fill call above, so this lookup has to follow it.
        button.TargetGraphic = face.SceneObject.GetComponent<Image>();

        if (own > 0) Centred("Number", face.Transform, -85f, new Vector2(360f, 80f), $"My levels · {own}", 50f, MenuStyle.Blue);
        else Centred("Number", face.Transform, -70f, new Vector2(360f, 110f), (index + 1).ToString(), 96f, MenuStyle.Ink);
        RectTransform pictureRect = UIBuilder.Element("Picture", face.Transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(300f, 400f));
        Image picture = pictureRect.SceneObject.AddComponent<Image>();
        // Takes no presses itself, so a click on the picture is left to the card's button.
        picture.RaycastTarget = false;
        // Draws the picture on this thread if it is not cached yet, or waits for a worker already
        // drawing it.
        if (level is LevelFileAsset file) picture.Texture = LevelThumbnail.For(file.File);
        else picture.Color = MenuStyle.Muted;
        Label name = Centred("Name", face.Transform, -570f, new Vector2(360f, 150f), level.Name, 44f, MenuStyle.Ink);
        name.Wrap = true;
        Label state = Centred("State", face.Transform, -740f, new Vector2(360f, 80f), "", 48f, MenuStyle.Muted);

        // Same size as the picture and centred on it, so the veil dims just the picture and leaves
        // number, name and state readable.
        RectTransform lockRect = UIBuilder.Element("Lock", pictureRect.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300f, 400f));
        Image veil = UIBuilder.Fill(lockRect, new Color(0.1f, 0.1f, 0.14f, 0.6f), 8f);
        veil.RaycastTarget = false;
        return new LevelSelect.Card { Level = level, Rect = card, Button = button, State = state, Lock = veil };
    }

    /// <summary>
    /// Anchor and pivot are both top centre, so y is the label's top edge, negative downwards: the
    /// state at -740 with height 80 ends at 820 of the face's 880.
    /// </summary>
    private static Label Centred(string name, Transform parent, float y, Vector2 size, string text, float fontSize, Color color)
    {
        RectTransform rect = UIBuilder.Element(name, parent, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, y), size);
        Label label = rect.SceneObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        return label;
    }
}
