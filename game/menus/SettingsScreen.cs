/*
 * Builds the Settings screen's scene objects in code and hands the caller the parts it goes on
 * using. Build makes a masked frame with one page per tab name and a card on each, then the page
 * builders fill the cards and store their switches, steppers and labels in one shared
 * SettingsControls. That component joins the screen only after its fields are set, and it, not
 * this class, reacts to changes and refreshes the shown values. The tab bar comes last, because
 * its callback slides the pages built before it.
 */
using System.Numerics;
using System.Reflection;
using Engine;
using Engine.UI;
using Korvane;

/// <summary>
/// The Settings screen: a tab bar of four tab units over sliding pages, Audio (music and effects switches
/// and volumes), Controls (aim sensitivity), Display (fullscreen, multisampling, frame-rate cap) and
/// About (version, the font's licence, the data folder). Every change is stored at once.
/// </summary>
public static class SettingsScreen
{
    /// <summary>
    /// The order is a contract: a name's index is also its page's index in the Tabview, its
    /// button's index in the bar and the number Build passes to Card. Reordering the names without
    /// changing those Card calls would put, say, the display switches under another tab's title.
    /// </summary>
    public static readonly string[] TabNames = ["Audio", "Controls", "Display", "About"];

    public sealed record Parts(RectTransform Screen, Button Back, Tabview Pages, TabbarController Bar, SettingsControls Controls);

    public static Parts Build(Transform canvas, MixerVolumeControl volume)
    {
        RectTransform screen = MenuStyle.Screen("Settings Screen", canvas, "Settings");
        Button back = MenuStyle.BackButton(screen.Transform);

        RectTransform frame = UIBuilder.Element("Pages", screen.Transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -420f), new Vector2(1080f, 1150f));
        frame.SceneObject.AddComponent<RectMask>();
        var pages = (Tabview)frame.SceneObject.AddComponent(new Tabview());
        for (int i = 0; i < TabNames.Length; i++)
        {
            RectTransform page = UIBuilder.Stretched(TabNames[i] + " Page", frame.Transform);
            // Page 0 fills the frame; the others start 1080 to the right, the frame's full width,
            // so the mask hides them until a tab change slides one in.
            page.AnchoredPosition = new Vector2(i == 0 ? 0f : 1080f, 0f);
            RectTransform card = MenuStyle.CardAt("Card", page.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -560f), new Vector2(940f, 1100f));
            pages.rectTransforms.Add(page);
        }

        // Added once every switch and stepper is in place: it wires them when it is created.
        var controls = new SettingsControls { volume = volume };
        BuildAudio(Card(pages, 0), controls, volume);
        BuildControls(Card(pages, 1), controls);
        BuildDisplay(Card(pages, 2), controls);
        BuildAbout(Card(pages, 3));
        // SettingsControls subscribes to its switches and buttons in OnCreate without null checks,
        // so a widget that no page builder assigned would throw there. A new control therefore
        // needs its field set before this step.
        screen.SceneObject.AddComponent(controls);

        TabbarController bar = BuildBar(screen.Transform, pages);
        return new Parts(screen, back, pages, bar, controls);
    }

    /// <summary>
    /// Relies on the card being the page's first child; anything parented to a page ahead of its
    /// card would be returned instead.
    /// </summary>
    private static Transform Card(Tabview pages, int index) => pages.rectTransforms[index].Transform.GetChild(0);

    private static TabbarController BuildBar(Transform screen, Tabview pages)
    {
        RectTransform row = UIBuilder.Element("Tab Bar", screen, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -250f), new Vector2(1000f, 150f));
        var bar = new TabbarController();
        var units = new List<MainTabUnit>();
        for (int i = 0; i < TabNames.Length; i++)
        {
            // Centres fall at -375, -125, 125 and 375. Tabs 230 wide leave gaps of 20, and the
            // outer edges at 490 either side stay inside the row's half width of 500. A fifth tab
            // would need a new start and step.
            float x = -375f + i * 250f;
            RectTransform tab = UIBuilder.Element(TabNames[i] + " Tab", row.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(x, 0f), new Vector2(230f, 140f));
            // Fully transparent, this image gives the button a target over the whole tab; the
            // background and both dots turn RaycastTarget off so they don't take the press in its
            // place.
            Image hit = UIBuilder.Fill(tab, Color.White.WithAlpha(0f));
            Button button = tab.SceneObject.AddComponent<Button>();
            button.TargetGraphic = hit;
            RectTransform bgRect = UIBuilder.Element("Active Background", tab.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(230f, 140f));
            Image bg = UIBuilder.Fill(bgRect, MenuStyle.Card.WithAlpha(0.18f), 40f);
            bg.RaycastTarget = false;
            bgRect.SceneObject.SetActive(i == 0);
            RectTransform container = UIBuilder.Element("Icon", tab.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 22f), new Vector2(70f, 70f));
            Image on = Dot(container.Transform, "Active Icon", MenuStyle.Orange);
            Image off = Dot(container.Transform, "Inactive Icon", MenuStyle.Muted);
            RectTransform titleRect = UIBuilder.Element("Title", tab.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -42f), new Vector2(230f, 56f));
            Label title = titleRect.SceneObject.AddComponent<Label>();
            title.Text = TabNames[i];
            title.FontSize = 40f;
            title.Color = MenuStyle.Card;
            var unit = (MainTabUnit)tab.SceneObject.AddComponent(new MainTabUnit
            {
                imgContainer = container.Transform, activeIcon = on, inActiveIcon = off, button = button, title = title,
            });
            // Sets the starting look without a transition, and agrees with page 0 being the one in
            // view and background 0 the one switched on.
            unit.ChangeStateImmediately(i == 0);
            units.Add(unit);
            bar.tabButtons.Add(new TabbarController.TabButton { btn = button, bg = bg });
        }
        row.SceneObject.AddComponent(bar);
        // The owner's rule: no change while a slide runs; otherwise slide to the tab and let the bar change.
        bar.Init(index =>
        {
            // Returning false refuses the press before ChangeTab is reached, so the pages and the
            // highlighted tab can't drift apart while a slide runs.
            if (pages.AnimatonIsRunning) return false;
            pages.ChangeTab(index);
            return true;
        });
        // Every unit is told its state, not just the two that differ: going from tab 0 to 2 sends
        // true to unit 2 and false to 0, 1 and 3.
        bar.TabIndexChanged.AddListener(() =>
        {
            for (int i = 0; i < units.Count; i++) units[i].ChangeState(i == bar.CurrentIndex, 0.2f);
        });
        return bar;
    }

    private static Image Dot(Transform parent, string name, Color color)
    {
        RectTransform rect = UIBuilder.Stretched(name, parent);
        Image image = UIBuilder.Fill(rect, color, 35f);
        image.RaycastTarget = false;
        return image;
    }

    private static void BuildAudio(Transform card, SettingsControls controls, MixerVolumeControl volume)
    {
        controls.music = MenuStyle.Switch(card, "Music", new Vector2(0f, -60f), volume.IsBGMEnabled);
        (controls.musicLess, controls.musicValue, controls.musicMore) = MenuStyle.Stepper(card, "Music volume", new Vector2(0f, -200f));
        controls.effects = MenuStyle.Switch(card, "Effects", new Vector2(0f, -380f), volume.IsFXEnabled);
        (controls.effectsLess, controls.effectsValue, controls.effectsMore) = MenuStyle.Stepper(card, "Effects volume", new Vector2(0f, -520f));
    }

    private static void BuildControls(Transform card, SettingsControls controls)
    {
        (controls.sensitivityLess, controls.sensitivityValue, controls.sensitivityMore) = MenuStyle.Stepper(card, "Aim sensitivity", new Vector2(0f, -60f));
        Label hint = MenuStyle.Line("Hint", card, new Vector2(60f, -200f), new Vector2(820f, 200f),
            "Degrees the aim turns for a drag across the screen's longer side. A remote setting, or a touch screen, may choose another.", 38f, MenuStyle.Muted, TextAlignment.TopLeft);
        hint.Wrap = true;
        controls.sensitivityReset = UIBuilder.Button("Reset", card, new Vector2(0.5f, 1f), new Vector2(0f, -470f), new Vector2(420f, 110f), MenuStyle.Muted, "Reset");
    }

    /// <summary>
    /// The note starts empty because SettingsControls.Refresh writes its text. With no stored
    /// antialias choice the switch shows off, and that note then says the renderer decides.
    /// </summary>
    private static void BuildDisplay(Transform card, SettingsControls controls)
    {
        controls.fullscreen = MenuStyle.Switch(card, "Fullscreen", new Vector2(0f, -60f), Application.Fullscreen);
        controls.antialias = MenuStyle.Switch(card, "Smooth edges (MSAA)", new Vector2(0f, -200f), DisplaySettings.Antialias ?? false);
        controls.antialiasNote = MenuStyle.Line("MSAA Note", card, new Vector2(60f, -320f), new Vector2(820f, 60f), "", 34f, MenuStyle.Muted);
        (controls.capLess, controls.capValue, controls.capMore) = MenuStyle.Stepper(card, "Frame-rate cap", new Vector2(0f, -420f));
    }

    private static void BuildAbout(Transform card)
    {
        // Falls back in steps: the informational version, then the assembly version, then
        // "unknown", so the page has text even when the assembly carries neither.
        string version = typeof(SettingsScreen).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? typeof(SettingsScreen).Assembly.GetName().Version?.ToString() ?? "unknown";
        int plus = version.IndexOf('+');
        // Cuts build metadata, so "1.2.0+abc" shows as "1.2.0". Testing for more than 0 leaves a
        // string that begins with '+' whole rather than empty.
        if (plus > 0) version = version[..plus];
        Label about = MenuStyle.Line("About", card, new Vector2(60f, -60f), new Vector2(820f, 980f),
            $"Korvane {version}\n\nText is set in DejaVu Sans Bold. DejaVu fonts are free software under the Bitstream Vera licence: free to use, change and share, as long as changed fonts take another name.\n\nYour progress, settings and play history are kept in:\n{DataFolder.Path}",
            38f, MenuStyle.Ink, TextAlignment.TopLeft);
        about.Wrap = true;
    }
}
