using Engine;
using Engine.UI;

namespace Korvane;

/// <summary>
/// The row of tab buttons. A click asks the owner (<see cref="ChangeTabIndex"/>, set by <see cref="Init"/>)
/// whether the tab may change; an accepted change shows the clicked tab's background, hides the others
/// and invokes <see cref="TabIndexChanged"/>. Every click also goes to <see cref="TabButtonClicked"/>.
/// </summary>
public partial class TabbarController : Component
{
    /// <summary>Invoked after every accepted change.</summary>
    public CallbackList TabIndexChanged = new();

    /// <summary>The tab buttons in order; designer-set.</summary>
    public List<TabButton> tabButtons = new();

    /// <summary>The owner's answer whether the bar may change to a tab; null until <see cref="Init"/>.</summary>
    public Func<int, bool>? ChangeTabIndex;

    /// <summary>Told the index of every clicked tab, accepted or not.</summary>
    public Action<int> TabButtonClicked = delegate { };

    private int currentIndex;

    /// <summary>The active tab.</summary>
    public int CurrentIndex => currentIndex;

    public void Init(Func<int, bool> ChangeTabIndex) => this.ChangeTabIndex = ChangeTabIndex;

    /// <summary>Asks for tab <paramref name="newIndex"/>; nothing when it is already active or the owner refuses.</summary>
    public void ChangeTab(int newIndex)
    {
        if (newIndex == currentIndex) return;
        if (ChangeTabIndex is null || !ChangeTabIndex(newIndex)) return;
        TabButton active = tabButtons[newIndex];
        currentIndex = newIndex;
        UpdateActiveBtnBg(active);
        TabIndexChanged.Invoke(Name);
    }

    /// <summary>Shows <paramref name="activeBtn"/>'s background and hides every other one.</summary>
    public void UpdateActiveBtnBg(TabButton activeBtn)
    {
        for (int i = 0; i < tabButtons.Count; i++)
        {
            tabButtons[i].bg!.SceneObject.SetActive(ReferenceEquals(tabButtons[i], activeBtn));
        }
    }

    protected override void OnCreate()
    {
        for (int i = 0; i < tabButtons.Count; i++)
        {
            int index = i;
            tabButtons[i].btn!.OnClick.AddListener(() =>
            {
                ChangeTab(index);
                TabButtonClicked(index);
            });
        }
    }
}
