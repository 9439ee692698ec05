using System.Numerics;
using Engine;
using Engine.UI;
using Korvane;

/// <summary>
/// The level select: one card per catalogue level on a centre-snapping carousel, each with its number,
/// name, a top-down picture of its arena and its state (won, next, locked beyond the next). A click on
/// the centred card (or Play, Enter, Space) starts it through the game loop; a click on a side card, the
/// arrow keys and the mouse wheel move the carousel. Opens on the next level to play. The player's own
/// levels follow the catalogue's, never locked.
/// </summary>
public sealed class LevelSelect : Component
{
    public StateGameController? gameController;
    public MenuNavigator? navigator;
    public CentralSnapScrollView? carousel;
    public Button? playButton;

    /// <summary>Attempts of earlier runs, so a level won before still shows as won after a replay of an earlier one.</summary>
    public Func<IReadOnlyList<PlayAttempt>>? history;

    private readonly List<Card> cards = new();

    /// <summary>The cards in catalogue order.</summary>
    public IReadOnlyList<Card> Cards => cards;

    public sealed class Card
    {
        public required LevelAsset Level { get; init; }
        public required RectTransform Rect { get; init; }
        public required Button Button { get; init; }
        public required Label State { get; init; }
        public required Image Lock { get; init; }
        public LevelCardState Shown { get; set; }
    }

    public void AddCard(Card card)
    {
        int index = cards.Count;
        cards.Add(card);
        card.Button.Clicked += () => Clicked(index);
    }

    /// <summary>
    /// The state of level <paramref name="index"/> (from 0): won when the stored progress reaches it or
    /// the history holds a win of it; else the next one when it is at most one past the furthest won; else locked.
    /// </summary>
    public LevelCardState StateOf(int index)
    {
        int furthestWon = gameController!.playerAchievedLevel.Value;
        bool won = index <= furthestWon;
        if (history?.Invoke() is { } attempts)
        {
            for (int i = 0; i < attempts.Count; i++)
            {
                if (!attempts[i].Won) continue;
                furthestWon = Math.Max(furthestWon, attempts[i].LevelNumber - 1);
                won |= attempts[i].LevelNumber - 1 == index;
            }
        }
        if (won) return LevelCardState.Won;
        return index <= furthestWon + 1 ? LevelCardState.Next : LevelCardState.Locked;
    }

    /// <summary>Starts the centred level, unless it is locked or unplayable.</summary>
    public void PlayCentral()
    {
        if (cards.Count == 0) return;
        Card card = cards[carousel!.CurrentCentralIndex];
        if (card.Shown == LevelCardState.Locked || !card.Level.IsPlayable) return;
        navigator!.Play(card.Level);
    }

    /// <summary>Moves the carousel one card to the right (+1) or left (−1).</summary>
    public void Step(int direction)
    {
        if (cards.Count == 0) return;
        int target = ((carousel!.CurrentCentralIndex + direction) % cards.Count + cards.Count) % cards.Count;
        carousel.ScrollToItem(cards[target].Rect);
    }

    protected override void OnCreate()
    {
        if (playButton is not null) playButton.Clicked += PlayCentral;
    }

    protected override void OnEnable()
    {
        if (cards.Count == 0) return;
        int next = 0;
        for (int i = 0; i < cards.Count; i++)
        {
            if (cards[i].Level is PlayerLevelAsset own)
            {
                ShowOwn(cards[i], own);
                continue;
            }

            LevelCardState state = cards[i].Level.IsPlayable ? StateOf(i) : LevelCardState.Locked;
            cards[i].Shown = state;
            cards[i].State.Text = !cards[i].Level.IsPlayable ? "Unreadable" : state switch
            {
                LevelCardState.Won => "Won ✓",
                LevelCardState.Next => "Next",
                _ => "Locked",
            };
            cards[i].State.Color = state == LevelCardState.Won ? MenuStyle.Green : state == LevelCardState.Next ? MenuStyle.Orange : MenuStyle.Muted;
            cards[i].Lock.Enabled = state == LevelCardState.Locked;
            if (state == LevelCardState.Next && next == 0) next = i;
        }
        // Settle on the level to play next, laid out at once (the carousel may not have run its first frame yet).
        if (carousel!.ViewList.Count == 0) InitCarousel();
        carousel.SetPosition(cards[next].Rect);
    }

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Key.Right)) Step(1);
        if (Input.GetKeyDown(Key.Left)) Step(-1);
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space)) PlayCentral();
        float wheel = Input.ScrollDelta.Y + Input.ScrollDelta.X;
        if (wheel != 0f) Step(wheel > 0f ? -1 : 1);
    }

    // The player's own levels are never locked; one without a stored winning aim says so.
    private static void ShowOwn(Card card, PlayerLevelAsset level)
    {
        bool proven = level.File.Solution != null;
        card.Shown = LevelCardState.Next;
        card.State.Text = proven ? "Proven" : "unproven";
        card.State.Color = proven ? MenuStyle.Blue : MenuStyle.Orange;
        card.Lock.Enabled = false;
    }

    private void InitCarousel()
    {
        var elements = new List<RectTransform>(cards.Count);
        for (int i = 0; i < cards.Count; i++) elements.Add(cards[i].Rect);
        carousel!.autoInit = false;
        carousel.Init(elements);
    }

    private void Clicked(int index)
    {
        if (index == carousel!.CurrentCentralIndex) PlayCentral();
        else carousel.ScrollToItem(cards[index].Rect);
    }
}
