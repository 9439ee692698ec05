using Engine;

namespace Korvane;

public partial class RecycleListView
{
    /// <summary>The owner's side of the list: which template a data object's holder is made from, and how to fill it.</summary>
    public interface IHandler
    {
        /// <summary>The template for <paramref name="data"/>'s holder; the same object for data that share holders (it keys the cache).</summary>
        SceneObject GetTemplate(object data);

        /// <summary>Fills <paramref name="holder"/> with <paramref name="data"/>; called only when an item is bound.</summary>
        void UpdateView(object data, SceneObject holder);
    }
}
