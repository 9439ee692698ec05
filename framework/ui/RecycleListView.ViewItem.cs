using System.Numerics;
using Engine;
using Engine.UI;

namespace Korvane;

public partial class RecycleListView
{
    /// <summary>One data object of the list, with its last measured height and its holder while bound.</summary>
    public class ViewItem
    {
        public object data;
        internal float height;
        internal RectTransform? rectTf;
        internal float localPos;

        public ViewItem(object data) => this.data = data;

        /// <summary>The measured height plus 1 unit of spacing.</summary>
        public float Height => height + 1f;

        /// <summary>Distance from the content's top to this item's top edge.</summary>
        public float LocalPos => localPos;

        /// <summary>The holder while bound, else null.</summary>
        public RectTransform? Holder => rectTf;

        /// <summary>Re-measures the holder's height; keeps the last one while unbound.</summary>
        public void UpdateHeight()
        {
            if (rectTf is not null) height = rectTf.Size.Y;
        }

        /// <summary>Places the holder for the scroll offset <paramref name="viewPos"/>.</summary>
        public void UpdatePosition(float viewPos)
        {
            if (rectTf is null) return;
            rectTf.AnchoredPosition = new Vector2(rectTf.AnchoredPosition.X, viewPos - localPos);
        }

        public void UpdateLocalPos(float localPos) => this.localPos = localPos;

        /// <summary>Takes the holder away from the item: its scene object, or null when it had none.</summary>
        public SceneObject? GetObjectHolderForRecycle()
        {
            SceneObject? holder = rectTf?.SceneObject;
            rectTf = null;
            return holder;
        }
    }
}
