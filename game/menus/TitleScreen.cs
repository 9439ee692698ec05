/*
 * Lays out the title screen in code: a translucent backdrop, the game's name and tag line, and a
 * card with a column of buttons. Build attaches no click handlers; it returns the screen with its
 * buttons in a record, and the caller decides what each one does.
 */
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The title screen: the game's name over the level waiting behind, and Play (go on after the last won
/// level: the level the game loop already loaded), Levels, Editor, Playground, Settings, History and Quit.
/// </summary>
public static class TitleScreen
{
    public sealed record Buttons(Button Play, Button Levels, Button Playground, Button Settings, Button History, Button Quit, Button Editor);

    public static (RectTransform Screen, Buttons Buttons) Build(Transform canvas)
    {
        RectTransform screen = UIBuilder.Stretched("Title Screen", canvas);
        UIBuilder.Fill(screen, new Color(0.08f, 0.09f, 0.15f, 0.72f));
        RectTransform nameRect = UIBuilder.Element("Game Name", screen.Transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -230f), new Vector2(1000f, 220f));
        Label name = nameRect.SceneObject.AddComponent<Label>();
        name.Text = "KORVANE";
        name.FontSize = 190f;
        name.Color = MenuStyle.Gold;
        RectTransform tagRect = UIBuilder.Element("Tag Line", screen.Transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -450f), new Vector2(1000f, 90f));
        Label tag = tagRect.SceneObject.AddComponent<Label>();
        tag.Text = "Aim. Bounce. Slice.";
        tag.FontSize = 60f;
        tag.Color = MenuStyle.Card;

        RectTransform card = MenuStyle.CardAt("Menu Card", screen.Transform, new Vector2(0.5f, 0.5f), new Vector2(0f, -225f), new Vector2(700f, 1040f));
        // Rows step down by 135 from -110, so buttons 120 high stand 15 apart; a new row means
        // moving those below it.
        Button Item(string caption, float y, Color color) =>
            UIBuilder.Button(caption, card.Transform, new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(560f, 120f), color, caption);
        // Arguments follow the record's order, not the screen's: Editor comes last here, yet its y
        // of -380 places it between Levels and Playground. All are of type Button, so the compiler
        // won't catch two swapped ones.
        var buttons = new Buttons(
            Item("Play", -110f, MenuStyle.Green),
            Item("Levels", -245f, MenuStyle.Orange),
            Item("Playground", -515f, MenuStyle.Blue),
            Item("Settings", -650f, MenuStyle.Muted),
            Item("History", -785f, MenuStyle.Muted),
            Item("Quit", -920f, new Color(0.75f, 0.25f, 0.25f)),
            Item("Editor", -380f, new Color(0.55f, 0.35f, 0.85f)));
        return (screen, buttons);
    }
}
