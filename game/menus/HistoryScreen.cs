/*
 * Assembles the History screen's object tree and wires it to the components that run it. Build
 * lays out the title, Back button, count label and masked viewport, then hands the list view,
 * recorder, navigator and two row templates to one HistoryList. Row makes each template with a
 * HistoryRow that fills in the texts later, so the labels start out empty.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Korvane;

/// <summary>Builds the History screen: a count line and the recycling list of attempts inside a masked viewport.</summary>
internal static class HistoryScreen
{
    /// <summary>
    /// Each height must hold its text lines plus the card's inset: the When line ends at 136 + 50 =
    /// 186, and the card at 210 - 8 = 202.
    /// </summary>
    public const float WonRowHeight = 210f;
    public const float LostRowHeight = 150f;

    /// <summary>
    /// Back is returned with no click handler attached here, so the caller has to connect it.
    /// </summary>
    public static (RectTransform Screen, HistoryList List, Button Back) Build(Transform canvas, PlayHistoryRecorder recorder, MenuNavigator navigator)
    {
        RectTransform screen = MenuStyle.Screen("History Screen", canvas, "History");
        Button back = MenuStyle.BackButton(screen.Transform);
        RectTransform countRect = UIBuilder.Element("Count", screen.Transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -230f), new Vector2(900f, 70f));
        Label count = countRect.SceneObject.AddComponent<Label>();
        count.FontSize = 44f;
        count.Color = MenuStyle.Card;

        RectTransform viewport = UIBuilder.Element("Viewport", screen.Transform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(960f, 1520f));
        UIBuilder.Fill(viewport, Color.White.WithAlpha(0.04f), 30f);
        viewport.SceneObject.AddComponent<RectMask>();
        var list = (RecycleListView)viewport.SceneObject.AddComponent(new RecycleListView { topRecycleDelayOffset = 40f, botRecycleDelayOffset = 200f });

        // The fields are set in the initializer, so they are already filled when AddComponent
        // receives the component.
        var history = (HistoryList)screen.SceneObject.AddComponent(new HistoryList
        {
            list = list, recorder = recorder, wonTemplate = Row(true), lostTemplate = Row(false), count = count, navigator = navigator,
        });
        return (screen, history, back);
    }

    /// <summary>A row template: a cream card filling the list's width, anchored at its top edge.</summary>
    private static SceneObject Row(bool won)
    {
        SceneObject template = SceneObject.CreateTemplate(won ? "Won Row" : "Lost Row");
        var rect = template.AddComponent<RectTransform>();
        float height = won ? WonRowHeight : LostRowHeight;
        rect.Place(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, height));
        // The card is inset in its row, so rows stand apart.
        var cardRect = new SceneObject("Card", template.Transform).AddComponent<RectTransform>();
        // With anchors at the parent's corners the size is relative: 24 narrower and 16 lower,
        // which leaves 12 at each side and 8 above and below.
        cardRect.Place(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-24f, -16f));
        Image card = cardRect.SceneObject.AddComponent<Image>();
        card.Color = MenuStyle.Card;
        card.CornerRadius = 30f;
        // The lines hang from the row and not from the card, so their offsets count from the row's
        // top-left corner.
        Label title = MenuStyle.Line("Level", template.Transform, new Vector2(36f, -18f), new Vector2(860f, 64f), "", 48f, MenuStyle.Ink);
        Label outcome = MenuStyle.Line("Outcome", template.Transform, new Vector2(36f, -80f), new Vector2(860f, 54f), "", 38f, won ? MenuStyle.Green : MenuStyle.Orange);
        // Null is allowed for a lost row because HistoryRow.Show writes this label only for a won
        // attempt and puts the time into the outcome line otherwise.
        Label? when = won ? MenuStyle.Line("When", template.Transform, new Vector2(36f, -136f), new Vector2(860f, 50f), "", 34f, MenuStyle.Muted) : null;
        Button? replay = won
            ? UIBuilder.Button("Replay", template.Transform, new Vector2(1f, 0.5f), new Vector2(-130f, 0f), new Vector2(200f, 84f), MenuStyle.Blue, "Replay")
            : null;
        template.AddComponent(new HistoryRow { title = title, outcome = outcome, when = when, replayButton = replay });
        return template;
    }
}
