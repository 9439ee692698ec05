using Engine.UI;

namespace Korvane;

public partial class TabbarController
{
    /// <summary>One tab of the bar: its button and the image shown behind it while it is active.</summary>
    [Serializable]
    public class TabButton
    {
        public Button? btn;
        public Image? bg;
    }
}
